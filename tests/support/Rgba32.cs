using vantor.platform.media;

namespace vantor.tests.support;

/// <summary>An 8-bit colour for pixel checks.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public override string ToString() => $"({R}, {G}, {B}, {A})";
}
