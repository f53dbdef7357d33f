/*
 * Names the filter responses that synthesis code picks from.
 */
namespace NearMiss.Game.Content.Audio;

public enum FilterType { LowPass, HighPass, BandPass }
