using RealmReels.Game.Flow;

namespace RealmReels.Game.Tests.Flow;

/// <summary>The panel's warning when the total bet is more than the balance.</summary>
public sealed class BetWarningTests
{
    [Fact]
    public void Max_bet_above_the_balance_warns_at_once_and_the_warning_follows_balance_and_bet()
    {
        // Viking: 100 coins per line-bet step, line bets up to 200.
        using var h = MachineHarness.Create(coins: 572);
        var warning = h.World.Find("Controls")!.GetComponent<BetWarning>()!;
        var bet = h.Controls.TotalBetSumText!;
        var normal = bet.color;
        var text = warning.warningText!;
        Assert.Equal(BetWarning.WarningText, text.text);

        void Expect(bool warns)
        {
            Assert.Equal(warns, text.gameObject.activeInHierarchy);
            Assert.Equal(warns ? BetWarning.WarningColor : normal, bet.color);
        }

        Expect(false);
        h.Controls.MaxBet_Click();
        Assert.Equal(20_000, h.Controls.TotalBet);
        Expect(true);

        h.Player.AddCoins(20_000 - 572);
        Expect(false);
        h.Player.AddCoins(-1);
        Expect(true);
        h.Controls.LineBetMinus_Click();
        Expect(false);

        // A bet exactly equal to the balance is covered.
        h.Controls.SetLineBet(1);
        h.Player.AddCoins(100 - h.Player.Coins);
        Expect(false);
        h.Controls.LineBetPlus_Click();
        Expect(true);
    }
}
