namespace Tiltscape.Engine;

/// <summary>A decoded picture: RGBA bytes, row by row from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] pixels)
    {
        if (width < 1 || height < 1 || pixels.Length != (long)width * height * 4)
        {
            throw new ArgumentException("the pixels do not match the size");
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }
}

/// <summary>A picture that cannot be read or is refused; the message is one line.</summary>
public sealed class PictureException(string message) : Exception(message);

/// <summary>Picture file names a scene may use: a plain name in the scene's own folder.</summary>
public static class PictureNames
{
    public const int MaxLength = 255;

    /// <summary>Why the name is refused, or null when it is a plain file name.</summary>
    public static string? Refusal(string file)
    {
        if (file.Length == 0 || file.Length > MaxLength)
        {
            return $"a picture's file name must be 1 to {MaxLength} characters";
        }
        if (file.Contains('/') || file.Contains('\\') || file.Contains('\0'))
        {
            return $"\"{file}\": a picture is named by its file name in the scene's folder, without a path";
        }
        if (file[0] == '.')
        {
            return $"\"{file}\": a picture's file name does not start with \".\"";
        }
        foreach (char c in file)
        {
            if (char.IsControl(c))
            {
                return "a picture's file name has a control character";
            }
        }
        return null;
    }
}
