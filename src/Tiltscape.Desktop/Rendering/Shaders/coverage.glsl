// The share of its pixel a thin band or an outline covers, from what its vertex stage passed on;
// 1 for every other draw.
#ifdef EDGE
in float edgeDistance;
#endif
#ifdef STRIP
in float stripAcross;
in float stripHalf;
in float stripShare;
#endif

float edgeCoverage()
{
    float covered = 1.0;
#ifdef STRIP
    covered *= clamp((stripHalf + 0.75 - abs(stripAcross)) / 1.5, 0.0, 1.0) * stripShare;
#endif
#ifdef EDGE
    covered *= clamp(0.5 - edgeDistance, 0.0, 1.0);
#endif
    return covered;
}
