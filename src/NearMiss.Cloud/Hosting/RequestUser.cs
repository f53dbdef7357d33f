namespace NearMiss.Cloud.Hosting;

/// <summary>The signed-in user of a request, kept for the request log line.</summary>
public static class RequestUser
{
    private const string Key = "NearMiss.Cloud.User";

    public static void Set(HttpContext context, string userId)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Items[Key] = userId;
    }

    public static string? Get(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Items.TryGetValue(Key, out var value) ? value as string : null;
    }
}
