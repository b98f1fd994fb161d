namespace Tarvik;

public static partial class Constants
{
    /// <summary>Names of the sound effects.</summary>
    public static class Sounds
    {
        public const string Move = "Move";
        public const string Win = "Win";
    }
}
