namespace NearMiss.Game.Content.Road;

/// <summary>The four looks of the race scenes, numbered like the run's day-or-night setting.</summary>
public enum RaceLook { Day = 0, Night = 1, Rain = 2, Snow = 3 }
