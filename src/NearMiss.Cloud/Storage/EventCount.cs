/*
 * Pairs an event name with its stored total, as ICloudStore.CountEventsAsync returns them.
 */
namespace NearMiss.Cloud.Storage;

public readonly record struct EventCount(string Name, long Count);
