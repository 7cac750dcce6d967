/*
 * Spins a machine onto wins of a chosen size and checks the celebration window that follows, along
 * with the offer to double the win. SpunOnto picks stops whose evaluation resolves to the wanted
 * tier and presses spin; WaitForCelebration then steps the world, closing the double offer on its
 * way, until the window has an amount to count to. The tests read the window's texts, sounds and
 * motion from there. One test also measures memory use while the count runs.
 */
using System.Globalization;
using RealmReels.Engine.Input;
using RealmReels.Game.Flow;
using RealmReels.Game.Services;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Sound;
using RealmReels.Game.Tests.Flow;
using RealmReels.Tests.Shared;

namespace RealmReels.Game.Tests.Slot.Win;

public sealed class CelebrationTests
{
    private const string Machine = "viking";

    /// <summary>
    /// Resolves the tier at the machine's default line bet, so it agrees with the spin only while
    /// the harness plays at that bet; a test that changes the bet must change this too.
    /// </summary>
    private static CelebrationTier TierOf(MachineDefinition machine, SpinEvaluation e) =>
        WinResolver.Resolve(e, SpinBet.ForLineBet(machine.DefLineBet, machine.BetMinimum), machine.PayRules).Tier;

    /// <summary>A machine with its real windows, spun once onto a plain line win of the tier (no scatter, no free spins).</summary>
    private static MachineHarness SpunOnto(CelebrationTier tier, List<string>? played = null)
    {
        var h = MachineHarness.Create(Machine, coins: 10_000_000, windowLayer: true, configure: _ =>
        {
            // The sound master is created and subscribed to while the scene is being set up, so
            // that no clip of the spin is missed.
            if (played is not null)
            {
                new Engine.Core.GameObject("SoundMaster").AddComponent<SoundMaster>().EffectPlayEvent += played.Add;
            }
        });
        // Scatter wins and free spins are ruled out because they would bring further spins or
        // windows between this win and its celebration.
        h.ForceStops(h.FindStops(e => e.ScatterWin is null && e.GetWinSpins() == 0 && TierOf(h.Definition, e) == tier));
        h.PressSpin();
        return h;
    }

    private static CelebrationShow WaitForCelebration(MachineHarness h)
    {
        CelebrationShow? show = null;
        h.RunUntil(() =>
        {
            show = GuiController.Instance?.PopupsList.Select(w => w.GetComponent<CelebrationShow>()).FirstOrDefault(c => c is not null);
            // The double offer can come up ahead of the celebration. Closing it as a player would,
            // not as a timeout, lets the win show go on to the window being waited for.
            if (show is null && h.Slot.doubleWinPU!.activeSelf)
            {
                h.Slot.CloseDoubleOffer(closedItself: false);
            }
            // The window can be in the list before its amount is set, so a positive Target is
            // needed too; callers compare Shown with it right away.
            return show is { Target: > 0 };
        }, 4000);
        return show!;
    }

    /// <summary>
    /// Groups thousands with commas whatever the computer's culture: 1234567 becomes "1,234,567"
    /// and 0 stays "0".
    /// </summary>
    private static string Grouped(long coins) => coins.ToString("#,0", CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(CelebrationTier.Big, "bigwin", "BIG WIN!", SoundClips.BigWin)]
    [InlineData(CelebrationTier.Huge, "hugewin", "HUGE WIN!", SoundClips.HugeWin)]
    [InlineData(CelebrationTier.Mega, "megawin", "MEGA WIN!", SoundClips.MegaWin)]
    public void Each_tier_opens_its_own_celebration_with_its_fanfare_and_counts_up_to_the_win_grouped_like_the_win_display(CelebrationTier tier, string window, string title, string fanfare)
    {
        var played = new List<string>();
        using var h = SpunOnto(tier, played);
        var show = WaitForCelebration(h);
        // Other clips are filtered out first, so the comparison demands the tier's own fanfare
        // once and neither of the other two.
        Assert.Equal(new[] { fanfare }, played.Where(c => c is SoundClips.BigWin or SoundClips.HugeWin or SoundClips.MegaWin));

        Assert.Equal(window, show.GetComponent<PopUpsController>()!.description);
        Assert.Equal(tier, show.Tier);
        Assert.Equal(title, show.title!.text);
        Assert.Equal(h.Slot.LastOutcome.Coins, show.Target);
        Assert.True(show.Shown < show.Target, "the count starts below the win");
        h.RunUntil(() => show.Finished, 200);
        Assert.Equal(Grouped(h.Slot.LastOutcome.Coins), show.amountText!.text);
        Assert.Equal(h.Controls.FormatCoins(h.Slot.LastOutcome.Coins), show.amountText.text);
        Assert.Contains(SoundClips.WinCount, played);
    }

    [Fact]
    public void The_three_tiers_grow_in_size_rays_and_coins_and_differ_in_colour()
    {
        var looks = new[] { CelebrationLook.Big, CelebrationLook.Huge, CelebrationLook.Mega };
        // Compares neighbours strictly, so two tiers with an equal value fail as well as a falling
        // one.
        for (var i = 1; i < looks.Length; i++)
        {
            Assert.True(looks[i].TitleSize > looks[i - 1].TitleSize);
            Assert.True(looks[i].RaySize > looks[i - 1].RaySize);
            Assert.True(looks[i].CoinsPerSecond > looks[i - 1].CoinsPerSecond);
            Assert.True(looks[i].RaySpeed > looks[i - 1].RaySpeed);
        }
        Assert.Equal(3, looks.Select(l => l.TitleColor).Distinct().Count());
    }

    [Theory]
    [InlineData(CelebrationTier.Big, true)]
    [InlineData(CelebrationTier.Mega, false)]
    public void Space_or_a_click_skips_to_the_final_amount_and_the_credited_coins_stay_what_the_spin_won(CelebrationTier tier, bool bySpace)
    {
        using var h = SpunOnto(tier);
        long credited = 0;
        h.Slot.WinCreditedEvent += change => credited += change;
        var show = WaitForCelebration(h);
        // Two frames into the count it must still be running; otherwise the skip below would have
        // nothing to cut short.
        h.Step(2);
        Assert.False(show.Finished);
        Assert.True(show.Shown < show.Target);

        if (bySpace)
        {
            h.World.Input.QueueKeyDown(KeyCode.Space);
            h.Step();
            // The release is just queued here and is handled by the step shared by both branches.
            h.World.Input.QueueKeyUp(KeyCode.Space);
        }
        else
        {
            h.PointerDown(show.amountText!);
            h.PointerUp(h.ScreenOf(show.amountText!));
        }
        h.Step();
        Assert.True(show.Finished);
        Assert.Equal(Grouped(show.Target), show.amountText!.text);

        // Skipping may change the display alone: by the time input is free again, the sum of the
        // credits must equal the spin's outcome, neither cut short nor paid twice.
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin, 4000);
        Assert.Equal(h.Slot.LastOutcome.Coins, credited);
        Assert.Equal(h.Slot.LastOutcome.Coins, h.Slot.LastCreditedCoins);
    }

    [Fact]
    public void The_double_offer_says_what_it_gives_and_labels_its_countdown()
    {
        using var h = SpunOnto(CelebrationTier.Big);
        h.RunUntil(() => h.Slot.doubleWinPU!.activeSelf, 4000);
        h.Step();
        var won = Grouped(h.Slot.LastOutcome.Coins);
        Assert.Equal("Double your " + won + " coins: watch an advert", h.Slot.currentWinText!.text);
        Assert.Equal("Triple your " + won + " coins: watch an advert", h.Slot.currentWinTextT!.text);
        Assert.Equal("You get " + Grouped(2 * h.Slot.LastOutcome.Coins) + " coins!", h.Slot.doubledWinText!.text);
        var countdown = h.Slot.doubleWinPU!.GetComponent<WinOfferPanel>()!.countdownText!;
        Assert.Matches("^Offer ends in [1-5]$", countdown.text);
        var before = countdown.text;
        // At 0.1 s a frame, twelve frames are 1.2 s, enough for the number of seconds to change
        // while the offer is still open.
        h.Step(12);
        Assert.NotEqual(before, countdown.text);
        Assert.Matches("^Offer ends in [1-5]$", countdown.text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reduced_motion_keeps_the_rays_still_and_the_shower_small_and_no_flashing_keeps_the_title_steady(bool reducedMotion, bool flashing)
    {
        using var h = SpunOnto(CelebrationTier.Mega);
        // Set after the spin has started but before the window opens, so that its opening
        // animation and coin rate already follow the options.
        PlayOptions.Current.ReducedMotion = reducedMotion;
        PlayOptions.Current.Flashing = flashing;
        var show = WaitForCelebration(h);
        var angle = show.rays!.transform.localRotation;
        // Sets gather the distinct values over ten frames: one entry means the title stood still,
        // more mean it moved or flashed.
        var colors = new HashSet<RealmReels.Engine.Core.Color>();
        var scales = new HashSet<float>();
        for (var i = 0; i < 10; i++)
        {
            h.Step();
            colors.Add(show.title!.color);
            scales.Add(show.title.transform.localScale.X);
        }
        // Checked in both directions, so with full motion the rays must have turned, not merely be
        // allowed to.
        Assert.Equal(reducedMotion, show.rays.transform.localRotation == angle);
        Assert.Equal(reducedMotion ? CelebrationWindows.ReducedCoinsPerSecond : CelebrationLook.Mega.CoinsPerSecond, show.shower!.emissionRate);
        Assert.Equal(reducedMotion, scales.Count == 1);
        Assert.Equal(reducedMotion ? WinAnimType.AlphaFade : WinAnimType.Scale, show.GetComponent<GuiFader_v2>()!.Options.inAnim);
        Assert.Equal(!flashing, colors.Count == 1);
    }

    [Fact]
    public void A_counting_celebration_allocates_nothing_per_frame()
    {
        using var h = SpunOnto(CelebrationTier.Mega);
        var show = WaitForCelebration(h);
        // A few frames pass first, so that one-time work at opening is not counted as a cost per
        // frame.
        h.Step(3);
        Assert.Equal(0, Allocations.Measure(() => h.Step(8)));
        // Proves that the measured frames were counting ones; a finished window could pass with
        // zero for the wrong reason.
        Assert.False(show.Finished);
    }
}
