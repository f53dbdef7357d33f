namespace NearMiss.Cloud.Storage;

/// <summary>One row of a board as it is shown: the rank from 1, the player and their best verified run.</summary>
public sealed record ScoreRow(long Rank, string UserId, string Name, double Score, double Distance, int NearMisses, double Seconds, DateTimeOffset SubmittedAt);
