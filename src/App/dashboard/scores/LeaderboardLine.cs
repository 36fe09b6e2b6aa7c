using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// One leaderboard row read out of the answer: its deciphered rank label and its texts as they show. The rows are
/// read once per answer, so a row that cannot be read is known before any row is placed and leaves no gap.
/// </summary>
public sealed record LeaderboardLine(
    string Label, string Total, string Assigned, string LearningPathway, string LearningNinja,
    string[] Positions, string[] PositionColours)
{
    public static LeaderboardLine Read(JNode entry, EncryptionDecryption cipher)
    {
        var label = cipher.AESDecryption(ScoreText.ReadClean(entry, "rank"));
        return new LeaderboardLine(
            label,
            "Score: " + ScoreText.Read(entry, "total_score"),
            ScoreText.Pair(ScoreText.Read(entry, "assigned_earned_score"), ScoreText.Read(entry, "assigned_possible_score")),
            ScoreText.Pair(ScoreText.Read(entry, "learning_pathway_earned_score"), ScoreText.Read(entry, "learning_pathway_possible_score")),
            ScoreText.Dash(ScoreText.Read(entry, "learning_ninja_earned_score")),
            ScoreKeys.Prefixes.Select(p => ScoreText.Read(entry, p + "_leaderboard_position")).ToArray(),
            ScoreKeys.Prefixes.Select(p => ScoreText.Read(entry, p + "_leaderboard_position_clr")).ToArray());
    }
}
