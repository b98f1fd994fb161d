namespace Tarvik;

public static partial class Constants
{
    public static class Statistics
    {
        /// <summary>The statistics record fills this whole file of the save store.</summary>
        public const string Filename = "Statistics";
    }
}
