/*
 * Fills one achievement row and pays its reward. Setup stores the achievement, decides between
 * claimable, claimed and unfinished, and wires both buttons; a row press is passed on to the claim
 * button, so both end in OnClick. The profile's claimed list decides whether a reward is still
 * due, and SetState keeps button and progress text in step with it.
 */
using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>One row of the achievement panel: title, description, progress and reward; a met achievement is claimed once for cash.</summary>
public sealed class UIAchievement : Component
{
    public Text? m_Title;
    public Text? m_Des;
    public Text? m_Progress;
    public Text? m_reward;
    public Button? Claim;
    /// <summary>The whole row: the keys move over rows and Enter claims.</summary>
    public Button? m_Row;
    /// <summary>
    /// Null until Setup runs; OnClick does nothing before then.
    /// </summary>
    public Achievement? achie;

    public void Setup(Achievement achie, bool ableToClaim, int target)
    {
        this.achie = achie;
        if (m_Title != null) m_Title.text = achie.m_Title;
        if (m_Des != null) m_Des.text = achie.m_Description;
        if (m_reward != null) m_reward.text = MainMenuHandler.Money(achie.m_CashRewardd);
        bool claimable = false;
        string progress;
        if (ableToClaim)
        {
            // A met target is not enough: an id already in the claimed list leaves the button
            // disabled.
            claimable = !ProfileManager.MyProfile.IsClaimAchievement(achie.m_Id);
            progress = claimable ? "Claim" : "Claimed";
        }
        else if (achie.m_Type == AchieType.Speed) progress = "0/" + achie.m_MaxTarget.ToString(CultureInfo.InvariantCulture);
        else progress = target.ToString(CultureInfo.InvariantCulture) + "/" + achie.m_MaxTarget.ToString(CultureInfo.InvariantCulture);
        SetState(claimable, progress);

        if (Claim != null)
        {
            // Old listeners go first, so calling Setup again on this row does not stack a second
            // OnClick; the sound is bound again after the clearing.
            Claim.onClick.RemoveAllListeners();
            Claim.GetComponent<Run.ButtonSound>()?.Bind();
            var gui = GUIManager.Instance;
            if (gui != null) gui.AddClickEvent(Claim, OnClick, false);
            else Claim.onClick.AddListener(OnClick);
        }
        if (m_Row != null)
        {
            m_Row.onClick.RemoveAllListeners();
            m_Row.onClick.AddListener(ClaimFromRow);
        }
    }

    /// <summary>Claims the reward: the id joins the claimed list, the cash goes into "Currency" and the profile.</summary>
    public void OnClick()
    {
        var a = achie;
        if (a == null || Claim == null || !Claim.interactable) return;
        var profile = ProfileManager.MyProfile;
        // Asks the profile again, since the reward may have been claimed after this row was
        // filled.
        if (profile.IsClaimAchievement(a.m_Id)) { SetState(false, "Claimed"); return; }
        // The id is recorded before any cash is added, and the button is disabled next, so a
        // repeated click finds the claim already made.
        profile.SetClaimedAchievement(a.m_Id);
        SetState(false, "Claimed");
        Preferences.SetInt(PlayerProfile.CurrencyKey, Preferences.GetInt(PlayerProfile.CurrencyKey, 0) + a.m_CashRewardd);
        profile.AddCash(a.m_CashRewardd);
    }

    // Enter on a row presses its claim button when it can be pressed
    private void ClaimFromRow()
    {
        // Invokes the button's own event rather than OnClick, so its other listeners run too.
        if (Claim != null && Claim.interactable) Claim.onClick.Invoke();
    }

    private void SetState(bool claimable, string progress)
    {
        if (Claim != null)
        {
            Claim.interactable = claimable;
            if (Claim.targetGraphic != null) Claim.targetGraphic.color = claimable ? UISkin.Primary : UISkin.Track;
        }
        if (m_Progress != null)
        {
            m_Progress.text = progress;
            // The colour depends on the exact text "Claimed", so changing that word in Setup or
            // OnClick means changing it here as well.
            m_Progress.color = claimable ? UISkin.PrimaryText : progress == "Claimed" ? UISkin.Cash : UISkin.TextDim;
        }
    }
}
