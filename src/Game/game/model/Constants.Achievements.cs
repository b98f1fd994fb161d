namespace Tarvik;

public static partial class Constants
{
    /// <summary>The achievements' names, and the store file of their counts.</summary>
    public static class Achievements
    {
        /// <summary>The store file that keeps each achievement's count under a tag named by its id.</summary>
        public const string Filename = "Achievements";

        // Measured on the games won.
        public const string Novice = "Novice";
        public const string Amateur = "Amateur";
        public const string Professional = "Professional";
        public const string Expert = "Expert";

        // Measured on the fewest moves.
        public const string Genius = "Genius";
        public const string Smarty = "Smarty";

        // Measured on the best time in whole seconds.
        public const string QuickFinger = "Quick Finger";
        public const string Virtuoso = "Virtuoso";
        public const string Impossible = "Impossible";

        // Named for the game-services catalogue; nothing measures them, so a configured one never changes.
        public const string Marathon = "Marathon";
        public const string NightWatch = "Night Watch";
        public const string SeriousBusiness = "Serious Business";
        public const string BackToSchool = "Back To School";
        public const string Club_1000 = "1000 Club";
        public const string Streak = "Streak";
        public const string Strongman = "Strongman";
        public const string Hercules = "Hercules";
        public const string Completionist = "Completionist";

        /// <summary>Every name an achievement of the profile may have.</summary>
        public static readonly IReadOnlyList<string> All =
        [
            Novice, Amateur, Professional, Expert, Genius, Smarty, QuickFinger, Virtuoso, Impossible,
            Marathon, NightWatch, SeriousBusiness, BackToSchool, Club_1000, Streak, Strongman, Hercules, Completionist,
        ];
    }

    /// <summary>The leaderboards' names.</summary>
    public static class Leaderboards
    {
        /// <summary>Best time, in whole seconds.</summary>
        public const string FastestTime = "Fastest Time";

        /// <summary>Fewest moves.</summary>
        public const string MinimumMoves = "Minimum Moves";

        /// <summary>Every name a leaderboard of the profile may have.</summary>
        public static readonly IReadOnlyList<string> All = [FastestTime, MinimumMoves];
    }
}
