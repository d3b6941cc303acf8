using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>Draws one label with the overlay, as the wallpaper's frame-time display does.</summary>
public sealed class OverlayProbe : Component
{
    public string Text { get; set; } = string.Empty;

    public RectInt Rect { get; set; }

    public TextAlignment Alignment { get; set; }

    public override void OnOverlay(IOverlay overlay) => overlay.Label(Rect, Text, new TextStyle(24, Color.White, Alignment));
}
