namespace NearMiss.Cloud.Storage;

/// <summary>
/// A verified run on a board: the figures the service re-simulated (never the client's own), the simulation that
/// checked it, when it came in and the replay itself, so anyone can watch it.
/// </summary>
public sealed record ScoreEntry(string Board, string UserId, double Score, double Distance, int NearMisses, double Seconds,
    string Simulation, DateTimeOffset SubmittedAt, byte[] Replay);
