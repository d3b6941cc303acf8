namespace Tiltscape.Desktop.Rendering;

/// <summary>What a renderer holds on the GPU right now.</summary>
public readonly record struct GpuCounts(int Meshes, int Textures, int Shaders, int RenderTargets, int Outlines = 0);
