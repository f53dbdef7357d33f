using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Storage;

namespace NearMiss.Cloud.Identity;

/// <summary>The account behind a request's token, for the routes that need one.</summary>
public static class SignedIn
{
    /// <summary>The account, or null after answering 401 for a missing, bad or expired token or a vanished account.</summary>
    public static async Task<Account?> AccountAsync(HttpContext context, ICloudStore store, TokenSigner signer)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(signer);
        var user = signer.Validate(AccessToken.From(context.Request));
        var account = user is null ? null : await store.FindAccountByIdAsync(user, context.RequestAborted).ConfigureAwait(false);
        if (account is null)
        {
            await Answers.DeniedAsync(context).ConfigureAwait(false);
            return null;
        }
        RequestUser.Set(context, account.UserId);
        return account;
    }
}
