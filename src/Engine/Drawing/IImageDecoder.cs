namespace Tarvik.Engine.Drawing;

/// <summary>
/// Turns the bytes of a picture file (PNG, JPEG, ...) into a <see cref="Sprite"/>. The bytes may
/// come from the network: a decoder gives null for anything it cannot read, or that would decode
/// larger than <see cref="MaxSide"/> pixels a side, and never throws.
/// </summary>
public interface IImageDecoder
{
    /// <summary>The longest side of a picture a decoder accepts.</summary>
    const int MaxSide = 2048;

    /// <summary>The picture, or null when the bytes are not one the decoder reads.</summary>
    Sprite? Decode(string name, ReadOnlySpan<byte> bytes);
}
