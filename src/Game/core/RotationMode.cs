namespace Tarvik;

/// <summary>The stored orientation choice; saved as its number.</summary>
public enum RotationMode
{
    Auto = 0,
    Portrait = 1,
    Landscape = 2,
}
