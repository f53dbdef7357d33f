/*
 * Signs in from the garage's profile card against a local test service and checks what the garage
 * shows afterwards. Garage writes the settings file, starts a RunWorld on that folder and opens
 * the menu; SignInOnTheCard then fills in the dialog. Service answers arrive in real time while
 * the game moves only when stepped, so the tests use WaitFor to let both go on together.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Services;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Tests.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Tests.Progression;

/// <summary>The garage's side of the cloud profile: the card's sign-in, name and avatar, the options button, the restart offer.</summary>
public class GarageCloudTests
{
    /// <summary>
    /// The settings file and whatever the before callback stores must be in the folder before
    /// RunWorld is created, as the game starts on them. The caller owns the returned world and
    /// disposes it.
    /// </summary>
    private static RunWorld Garage(CloudServiceHost service, Action<string>? before = null)
    {
        string data = HeadlessRunner.TempDataDirectory();
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), "{\"cloudDatabaseUrl\":\"" + service.Url + "\"}");
        before?.Invoke(data);
        var world = new RunWorld(data);
        world.OpenGarage();
        return world;
    }

    /// <summary>
    /// The ten-second limit runs on the wall clock, because game time says nothing about how long
    /// the service takes. Each round sleeps briefly and then steps one frame, so that an answer
    /// which has arrived can take effect.
    /// </summary>
    private static void WaitFor(RunWorld world, Func<bool> condition, string step)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(step);
            Thread.Sleep(2);
            world.run.Frame();
        }
    }

    // LOGIN on the card, then the screen filled in and SIGN IN, as a player does
    private static void SignInOnTheCard(RunWorld world, string user, string password)
    {
        world.run.Click("Login");
        var dialog = FacebookManager.Instance!.OpenDialog!;
        dialog.m_User!.text = user;
        dialog.m_Password!.text = password;
        world.run.Click("SignInButton");
    }

    /// <summary>
    /// Searching by component type tells apart objects that share a name, and throwing names the
    /// missing one instead of leaving a null to fail later.
    /// </summary>
    private static T Named<T>(string name) where T : Component
    {
        foreach (var c in GameObject.FindObjectsOfType<T>()) if (c.name == name) return c;
        throw new InvalidOperationException("no " + typeof(T).Name + " named " + name);
    }

    [Fact]
    public void TheCard_SignsInThroughLogin_ShowsNameAndAvatar_AndTheOptionsButtonSignsOut()
    {
        using var service = new CloudServiceHost();
        service.Register("rita", "pw", "Rita", "Moreno");
        using var world = Garage(service);
        var card = GameObject.FindObjectOfType<UIProfile>()!;
        Assert.Equal(UIProfile.GuestName, card.m_Name!.text);
        Assert.False(card.m_ProfilePhoto!.enabled);

        SignInOnTheCard(world, "rita", "pw");
        WaitFor(world, () => card.m_Name.text == "RITA MORENO" && card.m_ProfilePhoto.enabled, "name and avatar shown");
        Assert.Equal(240, card.m_ProfilePhoto.sprite!.width);
        Assert.False(card.m_Login!.gameObject.activeSelf);

        MainMenuHandler.Instance!.ChangePanel(PanelType.Option);
        world.run.Frame();
        var status = Named<Button>("FacebookButton").GetComponentInChildren<Text>()!;
        Assert.Equal("SIGN OUT", status.text);
        // an avatar still on its way when the player signs out does not come back onto the guest's card
        card.LoadProfile();
        world.run.Click("FacebookButton");
        Assert.Equal("SIGN IN", status.text);
        Assert.Equal(UIProfile.GuestName, card.m_Name.text);
        Assert.False(card.m_ProfilePhoto.enabled);
        Assert.True(card.m_Login.gameObject.activeSelf);
        // Forty frames with 10 ms of sleep each give the late answer at least 0.4 s of real time
        // to arrive.
        for (int i = 0; i < 40; i++) { world.run.Frame(); Thread.Sleep(10); }
        Assert.False(card.m_ProfilePhoto.enabled, "the late avatar stays off the guest's card");
        Assert.Null(card.m_ProfilePhoto.sprite);
    }

    [Fact]
    public void ANewerCloudCopy_OffersTheRestart_WhichRunsTheGameOnIt()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("sam", "pw");
        service.Put(id, token, CloudWorld.ProfileWith(30, 5000, id).ToJsonString());
        // The device starts with 40 in cash and the service holds 5,000 for the same player, so
        // the amount tells which copy is in use.
        using var world = Garage(service, d => CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(12, 40)));
        var menu = MainMenuHandler.Instance!;
        Assert.False(menu.m_PopupRestart!.activeSelf);

        SignInOnTheCard(world, "sam", "pw");
        WaitFor(world, () => menu.m_PopupRestart.activeSelf, "restart offered");
        // The profile in memory is already the cloud's when the restart is offered. The garage on
        // screen was built from the old one, which is why the new amount is read from its label
        // only after the restart.
        Assert.Equal(5000, ProfileManager.MyProfile.cash);

        world.run.Click("RestartGame");
        // The restart goes back through the loading scene, so both scenes are awaited in turn.
        // Waiting for the menu alone could be met by the garage that is still open.
        world.WaitForScene("1.Loading");
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        Assert.Equal("5,000", MainMenuHandler.Instance!.currency!.text);
        Assert.False(MainMenuHandler.Instance.m_PopupRestart!.activeSelf);
        // The account's id has to survive the restart along with the cash.
        Assert.Equal(id, ProfileManager.MyProfile.m_FbID);
        Assert.Equal("2.MainMenu", SceneManager.GetActiveScene().name);
    }
}
