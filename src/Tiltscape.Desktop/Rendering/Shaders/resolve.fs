#version 330

// Box filter of factor x factor samples: the supersampled scene down to the render resolution.
uniform sampler2D texture0;
uniform int factor;

out vec4 finalColor;

void main()
{
    ivec2 origin = ivec2(gl_FragCoord.xy) * factor;
    vec4 sum = vec4(0.0);
    for (int j = 0; j < factor; j++)
    {
        for (int i = 0; i < factor; i++)
        {
            sum += texelFetch(texture0, origin + ivec2(i, j), 0);
        }
    }
    finalColor = vec4(sum.rgb / float(factor * factor), 1.0);
}
