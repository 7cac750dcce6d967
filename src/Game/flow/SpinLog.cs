using System.Text.Json;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// The audit log of a machine scene: one JSON line per spin with the machine, the bet, the stops, the
/// held reels, the window after the features (reel-major, rows top to bottom), every credit with its
/// source, the free spins won, the jackpot amounts the spin was evaluated with and the balance after.
/// The credits are taken from the scene's own credit events as they happen (the win show's line and
/// scatter credit, the jackpot step, the bonus wheel and the chest game); wallet rises that none of
/// them claims (a level reward, say) are written as "other". Nothing is evaluated here. A spin's line
/// is written when the next spin starts or when the log is finished.
/// </summary>
/// <remarks>
/// A write the output cannot take (a full disk) never reaches the scene: the log stops writing and keeps
/// the error in <see cref="WriteError"/>, for its owner to report once the run is over.
/// </remarks>
public sealed class SpinLog : IDisposable
{
    /// <summary>Credit sources as the log names them.</summary>
    public const string LineSource = "line";
    public const string ScatterSource = "scatter";
    public const string OfferSource = "offer";
    public const string JackpotSource = "jackpot";
    public const string WheelSource = "wheel";
    public const string ChestSource = "chest";
    public const string OtherSource = "other";

    private readonly MachineScene scene;
    private readonly Utf8JsonWriter json;
    private readonly Stream stream;
    private readonly SlotEvents? events;
    private readonly List<Credit> credits = new();
    private readonly List<(string Name, long Amount)> jackpots = new();
    private int[] stops = [];
    private bool[] held = [];
    private int[,] window = new int[0, 0];
    private bool open;
    private bool evaluated;
    private bool free;
    private int lineBet;
    private int lines;
    private long totalBet;
    private long balance;
    private long chargedSinceEvaluation;
    private long risen;
    private long claimed;
    private long spin;
    private bool finished;

    private readonly record struct Credit(string Source, int Line, string? Name, long Coins);

    /// <summary>Follows <paramref name="scene"/> (already started) and writes its spins to <paramref name="output"/>, which it does not close.</summary>
    public SpinLog(MachineScene scene, Stream output)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(output);
        this.scene = scene;
        stream = output;
        json = new Utf8JsonWriter(output, new JsonWriterOptions { SkipValidation = false });
        events = SlotEvents.Instance;
        balance = scene.Player.Coins;
        var slot = scene.Controller;
        slot.StartSpinEvent += OnStartSpin;
        slot.EndWinCalcEvent += OnEvaluated;
        slot.LinesCreditedEvent += OnLinesCredited;
        slot.JackpotCreditedEvent += OnJackpotCredited;
        scene.Player.ChangeCoinsEvent += OnCoins;
        if (events is not null)
        {
            events.BonusCreditedEvent += OnBonusCredited;
        }
    }

    /// <summary>Spins written so far.</summary>
    public long SpinsWritten { get; private set; }

    /// <summary>The first write the output could not take; nothing more was written after it. Null while every write went through.</summary>
    public IOException? WriteError { get; private set; }

    /// <summary>Writes the spin in progress (if any), stops following the scene and flushes the output.</summary>
    public void Finish()
    {
        if (finished)
        {
            return;
        }
        finished = true;
        WriteSpin();
        var slot = scene.Controller;
        slot.StartSpinEvent -= OnStartSpin;
        slot.EndWinCalcEvent -= OnEvaluated;
        slot.LinesCreditedEvent -= OnLinesCredited;
        slot.JackpotCreditedEvent -= OnJackpotCredited;
        scene.Player.ChangeCoinsEvent -= OnCoins;
        if (events is not null)
        {
            events.BonusCreditedEvent -= OnBonusCredited;
        }
        Guarded(static log =>
        {
            log.json.Flush();
            log.stream.Flush();
        });
    }

    public void Dispose()
    {
        Finish();
        try
        {
            json.Dispose();
        }
        catch (IOException e)
        {
            // What was left in the writer after a failed write: the log has stopped already.
            WriteError ??= e;
        }
    }

    // Runs a write unless an earlier one failed; a failure is kept, never thrown at the scene.
    private void Guarded(Action<SpinLog> write)
    {
        if (WriteError is not null)
        {
            return;
        }
        try
        {
            write(this);
        }
        catch (IOException e)
        {
            WriteError = e;
        }
    }

    private void OnStartSpin()
    {
        WriteSpin();
        var slot = scene.Controller;
        var controls = scene.Controls;
        open = true;
        evaluated = false;
        free = slot.IsFreeSpin;
        lineBet = controls.LineBet;
        lines = controls.SelectedLinesCount;
        totalBet = controls.TotalBet;
        credits.Clear();
        jackpots.Clear();
        risen = 0;
        claimed = 0;
        chargedSinceEvaluation = 0;
        spin++;
    }

    private void OnEvaluated(bool anyWin)
    {
        if (!open)
        {
            return;
        }
        var slot = scene.Controller;
        var reels = slot.slotGroupsBeh.Length;
        if (stops.Length != reels)
        {
            stops = new int[reels];
            held = new bool[reels];
        }
        for (var i = 0; i < reels; i++)
        {
            stops[i] = i < slot.randsCache.Count ? slot.randsCache[i] : -1;
            held[i] = slot.IsReelHeld(i);
        }
        // The symbols under the windows now (as the controller's window read gives them), read in place.
        var rows = 0;
        foreach (var reel in slot.slotGroupsBeh)
        {
            rows = Math.Max(rows, reel.rayCasters.Length);
        }
        if (window.GetLength(0) != reels || window.GetLength(1) != rows)
        {
            window = new int[reels, rows];
        }
        for (var r = 0; r < reels; r++)
        {
            var windows = slot.slotGroupsBeh[r].rayCasters;
            for (var k = 0; k < rows; k++)
            {
                window[r, k] = k < windows.Length ? windows[k].IconID : -1;
            }
        }
        foreach (var jackpot in scene.Controls.jackPots)
        {
            jackpots.Add((jackpot.JpName, jackpot.Amount));
        }
        evaluated = true;
        chargedSinceEvaluation = 0;
    }

    /// <summary>
    /// The win show credited the lines and scatters as one sum: the log splits it into the lines and the
    /// scatter the scene's evaluation holds, each at the factor the scene resolved; a difference (the
    /// double/triple offer) is written as its own credit.
    /// </summary>
    private void OnLinesCredited(long change)
    {
        if (!open)
        {
            return;
        }
        var slot = scene.Controller;
        var evaluation = scene.WinController.Evaluation;
        var outcome = slot.LastOutcome;
        long factor = WinResolver.SaturatingMultiply(evaluation.GetPayMultiplier(), slot.useLineBetMultiplier ? lineBet : 1);
        long parts = 0;
        var winLines = scene.WinController.Lines;
        for (var i = 0; i < evaluation.LineWins.Count; i++)
        {
            if (evaluation.LineWins[i] is not { } win)
            {
                continue;
            }
            var coins = WinResolver.SaturatingMultiply(win.Pay, factor);
            var number = i < winLines.Count ? winLines[i].number : i + 1;
            AddCredit(new Credit(LineSource, number, null, coins));
            parts = WinResolver.SaturatingAdd(parts, coins);
        }
        if (outcome.ScatterCoins > 0)
        {
            AddCredit(new Credit(ScatterSource, 0, null, outcome.ScatterCoins));
            parts = WinResolver.SaturatingAdd(parts, outcome.ScatterCoins);
        }
        if (change != parts)
        {
            AddCredit(new Credit(OfferSource, 0, null, change - parts));
        }
    }

    private void OnJackpotCredited(string name, long change)
    {
        if (open)
        {
            AddCredit(new Credit(JackpotSource, 0, name, change));
        }
    }

    private void OnBonusCredited(SlotEventAction action, long change)
    {
        if (open)
        {
            AddCredit(new Credit(action == SlotEventAction.ShowChestMiniGame ? ChestSource : WheelSource, 0, null, change));
        }
    }

    private void AddCredit(Credit credit)
    {
        credits.Add(credit);
        claimed = WinResolver.SaturatingAdd(claimed, credit.Coins);
    }

    private void OnCoins(long coins)
    {
        var change = coins - balance;
        balance = coins;
        if (!open)
        {
            return;
        }
        if (change > 0)
        {
            risen = WinResolver.SaturatingAdd(risen, change);
        }
        else if (evaluated)
        {
            // After the evaluation the only charge is the next spin's bet.
            chargedSinceEvaluation -= change;
        }
    }

    private void WriteSpin()
    {
        if (!open)
        {
            return;
        }
        open = false;
        Guarded(static log => log.WriteOpenSpin());
    }

    private void WriteOpenSpin()
    {
        json.Reset(stream);
        json.WriteStartObject();
        json.WriteNumber("spin", spin);
        json.WriteString("machine", scene.Definition.ShortName);
        json.WriteBoolean("free", free);
        json.WriteNumber("lineBet", lineBet);
        json.WriteNumber("lines", lines);
        json.WriteNumber("totalBet", totalBet);
        json.WriteStartArray("stops");
        foreach (var stop in stops)
        {
            json.WriteNumberValue(stop);
        }
        json.WriteEndArray();
        json.WriteStartArray("held");
        for (var i = 0; i < held.Length; i++)
        {
            if (held[i])
            {
                json.WriteNumberValue(i);
            }
        }
        json.WriteEndArray();
        json.WriteStartArray("window");
        for (var r = 0; r < window.GetLength(0); r++)
        {
            json.WriteStartArray();
            for (var k = 0; k < window.GetLength(1); k++)
            {
                json.WriteNumberValue(window[r, k]);
            }
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartArray("credits");
        foreach (var credit in credits)
        {
            WriteCredit(credit);
        }
        if (risen > claimed)
        {
            WriteCredit(new Credit(OtherSource, 0, null, risen - claimed));
        }
        json.WriteEndArray();
        json.WriteNumber("freeSpinsWon", scene.Controller.LastAwardedFreeSpins);
        json.WriteStartObject("jackpots");
        foreach (var (name, amount) in jackpots)
        {
            json.WriteNumber(name, amount);
        }
        json.WriteEndObject();
        json.WriteNumber("balance", balance + chargedSinceEvaluation);
        json.WriteEndObject();
        json.Flush();
        stream.WriteByte((byte)'\n');
        SpinsWritten++;
    }

    private void WriteCredit(Credit credit)
    {
        json.WriteStartObject();
        json.WriteString("source", credit.Source);
        if (credit.Source == LineSource)
        {
            json.WriteNumber("line", credit.Line);
        }
        if (credit.Name is not null)
        {
            json.WriteString("name", credit.Name);
        }
        json.WriteNumber("coins", credit.Coins);
        json.WriteEndObject();
    }
}
