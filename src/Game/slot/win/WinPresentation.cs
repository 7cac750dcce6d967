using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Game.Slot;

/// <summary>
/// The win presentation: winning lines flash and show one after another (or all together), every
/// winning symbol plays the win animation chosen by <see cref="winTag"/>, the scatter symbols play
/// theirs, and the pass repeats while the machine waits, until a new spin cancels it.
/// </summary>
public sealed partial class WinController
{
    /// <summary>Tag that selects each winning symbol's win animation.</summary>
    public string winTag = "spritescale";

    /// <summary>Seconds one line (and each scatter symbol) is shown; at least 3.</summary>
    public float lineWinShowTime = 5f;

    /// <summary>How lines are shown in the running show.</summary>
    public WinLineFlashing winLineFlashing = WinLineFlashing.Sequenced;

    /// <summary>The machine's lines controller; when set it owns the line selection.</summary>
    public LinesController? linesController;

    public TweenSeq? onceTS;
    public TweenSeq? contTS;
    public int contID;

    // Every show and every cancel starts a new run; callbacks of an older run do nothing.
    private int showRun;

    /// <summary>True from the start of a show until it is cancelled.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Frames the symbols of what is shown and dims the rest of the window (none: nothing is framed).</summary>
    public WinHighlight? Highlight { get; set; }

    /// <summary>Raises the show time to at least 3 seconds.</summary>
    public void ValidatePresentation() => lineWinShowTime = MathF.Max(3f, lineWinShowTime);

    /// <summary>Sets how lines are shown, then shows continuously.</summary>
    public void WinSymbolShow(WinLineFlashing flashLine, Action<WinData?>? lineWinCallBack, Action? scatterWinCallBack, Action? jackPotWinCallBack, Action? completeCallBack)
    {
        winLineFlashing = flashLine;
        WinSymbolShowContinuous(lineWinCallBack, scatterWinCallBack, jackPotWinCallBack, completeCallBack);
    }

    /// <summary>One pass with the callbacks, then the same pass again and again without them.</summary>
    public void WinSymbolShowContinuous(Action<WinData?>? lineWinCallBack, Action? scatterWinCallBack, Action? jackPotWinCallBack, Action? completeCallBack)
    {
        contTS?.Break();
        var run = ++showRun;
        IsShowing = true;
        contTS = new TweenSeq();
        contTS.Add(done =>
        {
            CancelLineShows();
            RemoveScatterWinObjects();
            RunOnce(null, null, null, done, run);
        });
        RunOnce(lineWinCallBack, scatterWinCallBack, jackPotWinCallBack, () =>
        {
            completeCallBack?.Invoke();
            if (run == showRun)
            {
                contTS.StartCycle();
            }
        }, run);
    }

    /// <summary>One pass: the winning lines, the jackpot callback, the scatter symbols, then the completion.</summary>
    public void WinSymbolShowOnce(Action<WinData?>? lineWinCallBack, Action? scatterWinCallBack, Action? jackPotWinCallBack, Action? completeCallBack)
    {
        IsShowing = true;
        RunOnce(lineWinCallBack, scatterWinCallBack, jackPotWinCallBack, completeCallBack, showRun);
    }

    private void RunOnce(Action<WinData?>? lineWinCallBack, Action? scatterWinCallBack, Action? jackPotWinCallBack, Action? completeCallBack, int run)
    {
        onceTS?.Break();
        var sequence = new TweenSeq();
        onceTS = sequence;
        ValidatePresentation();
        var showTime = Services.PlayOptionRules.SpinSeconds(World, lineWinShowTime);
        var tag = winTag;
        var lines = Lines;
        switch (winLineFlashing)
        {
            case WinLineFlashing.Sequenced:
                for (var i = 0; i < lines.Count; i++)
                {
                    var line = lines[i];
                    if (line.IsWinningLine)
                    {
                        sequence.Add(done => ShowLine(line, tag, showTime, lineWinCallBack, done, run, flash: true));
                    }
                }
                break;
            case WinLineFlashing.All:
            case WinLineFlashing.None:
                {
                    var together = new ParallelTween();
                    var flash = winLineFlashing == WinLineFlashing.All;
                    for (var i = 0; i < lines.Count; i++)
                    {
                        var line = lines[i];
                        if (line.IsWinningLine)
                        {
                            together.Add(done => ShowLine(line, tag, showTime, lineWinCallBack, done, run, flash));
                        }
                    }
                    if (together.seqL.Count > 0)
                    {
                        sequence.Add(done => together.Start(done));
                    }
                    break;
                }
        }
        sequence.Add(done =>
        {
            jackPotWinCallBack?.Invoke();
            done();
        });
        var scatters = ScatterSymbols();
        if (useScatter && scatters.Count > 0)
        {
            sequence.Add(done =>
            {
                foreach (var symbol in scatters)
                {
                    symbol.ShowWinPrefab(tag);
                }
                Highlight?.ShowScatters(scatterWinSymbols);
                TweenExt.DelayAction(gameObject, showTime, () =>
                {
                    if (run != showRun)
                    {
                        return;
                    }
                    Highlight?.HideScatters();
                    scatterWinCallBack?.Invoke();
                    done();
                });
            });
        }
        sequence.Add(done =>
        {
            completeCallBack?.Invoke();
            done();
        });
        sequence.Start();
    }

    private void ShowLine(LineBehavior line, string tag, float showTime, Action<WinData?>? lineWinCallBack, Action done, int run, bool flash)
    {
        if (flash)
        {
            // The shown line runs through its winning symbols and stops at the last of them.
            line.sLR?.LimitToReel(LastReelOf(line.win));
            line.LineFlashing(true);
            line.SetLineVisible(true);
        }
        Highlight?.ShowLine(line);
        line.LineWinPlay(tag, showTime, win =>
        {
            if (run != showRun)
            {
                return;
            }
            Highlight?.HideLine(line);
            if (flash)
            {
                line.LineFlashing(false);
                line.SetLineVisible(false);
                line.sLR?.LimitToReel(-1);
            }
            lineWinCallBack?.Invoke(win);
            done();
        });
    }

    private static int LastReelOf(WinData? win)
    {
        var last = -1;
        if (win is not null)
        {
            foreach (var cell in win.Symbols)
            {
                last = Math.Max(last, cell.Reel);
            }
        }
        return last;
    }

    /// <summary>Stops everything a show started: no further callback runs and every win object goes.</summary>
    public void WinShowCancel()
    {
        showRun++;
        IsShowing = false;
        onceTS?.Break();
        contTS?.Break();
        onceTS = null;
        contTS = null;
        if (contID != 0)
        {
            SimpleTween.Cancel(contID, false);
            contID = 0;
        }
        SimpleTween.Cancel(gameObject, false);
        CancelLineShows();
        RemoveScatterWinObjects();
        Highlight?.Clear();
        for (var i = 0; i < Lines.Count; i++)
        {
            Lines[i].sLR?.LimitToReel(-1);
        }
        // A line the broken show was flashing would otherwise flash on.
        HideAllLines();
    }

    /// <summary>Hides all lines and switches the win particles of the winning symbols and the scatter symbols on or off.</summary>
    public void WinEffectsShow(bool flashingLines, bool showSymbolParticles)
    {
        _ = flashingLines;
        HideAllLines();
        for (var i = 0; i < Lines.Count; i++)
        {
            Lines[i].ShowWinSymbolsParticles(showSymbolParticles);
        }
        foreach (var symbol in ScatterSymbols())
        {
            symbol.ShowParticles(showSymbolParticles, slot?.particlesStars);
        }
        if (!showSymbolParticles)
        {
            // Particles of the previous spin stay on the tiles that carried them.
            foreach (var reel in slot?.slotGroupsBeh ?? Array.Empty<SlotGroupBehavior>())
            {
                foreach (var tile in reel.SlotSymbols)
                {
                    if (tile.ParticlesShown)
                    {
                        tile.ShowParticles(false, null);
                    }
                }
            }
        }
    }

    /// <summary>Every line stops flashing and is hidden.</summary>
    public void HideAllLines()
    {
        if (linesController is not null)
        {
            linesController.HideAllLines();
            return;
        }
        for (var i = 0; i < Lines.Count; i++)
        {
            Lines[i].LineFlashing(false);
            Lines[i].LineBurn(false, 0f, null);
        }
    }

    private void CancelLineShows()
    {
        for (var i = 0; i < Lines.Count; i++)
        {
            Lines[i].LineWinCancel();
        }
    }

    private void RemoveScatterWinObjects()
    {
        if (!useScatter)
        {
            return;
        }
        foreach (var symbol in ScatterSymbols())
        {
            symbol.DestroyWinObject();
        }
    }

    /// <summary>The tiles under the scatter windows that won.</summary>
    public List<SlotSymbol> ScatterSymbols()
    {
        var result = new List<SlotSymbol>();
        var reels = slot?.slotGroupsBeh;
        if (reels is null || scatterWinSymbols is null)
        {
            return result;
        }
        foreach (var cell in scatterWinSymbols)
        {
            if (cell.Reel >= 0 && cell.Reel < reels.Length && cell.Row >= 0 && cell.Row < reels[cell.Reel].rayCasters.Length
                && reels[cell.Reel].rayCasters[cell.Row]?.Symbol is { } symbol)
            {
                result.Add(symbol);
            }
        }
        return result;
    }
}

/// <summary>The per-line win show.</summary>
public sealed partial class LineBehavior
{
    private int winPlayRun;

    /// <summary>
    /// Places the win animation on every symbol of the line's win, waits <paramref name="playTime"/>,
    /// then marks the show complete, removes the animations and reports the win.
    /// </summary>
    public void LineWinPlay(string tag, float playTime, Action<WinData?>? comleteCallBack)
    {
        var run = ++winPlayRun;
        IsWinTweenComplete = false;
        foreach (var symbol in WinSymbols())
        {
            symbol.ShowWinPrefab(tag);
        }
        TweenExt.DelayAction(gameObject, playTime, () =>
        {
            if (run != winPlayRun)
            {
                return;
            }
            IsWinTweenComplete = true;
            LineWinCancel();
            comleteCallBack?.Invoke(win);
        });
    }

    /// <summary>Stops the line's win show and removes its symbols' win animations.</summary>
    public void LineWinCancel()
    {
        winPlayRun++;
        SimpleTween.Cancel(gameObject, false);
        foreach (var symbol in WinSymbols())
        {
            symbol.DestroyWinObject();
        }
    }

    /// <summary>Switches the win particles of the line's winning symbols (nothing without a win).</summary>
    public void ShowWinSymbolsParticles(bool activate)
    {
        if (win is null)
        {
            return;
        }
        foreach (var symbol in WinSymbols())
        {
            symbol.ShowParticles(activate, slot?.particlesStars);
        }
    }

    /// <summary>The tiles that form the line's win, in reel order.</summary>
    public List<SlotSymbol> WinSymbols()
    {
        var result = new List<SlotSymbol>();
        if (win is null)
        {
            return result;
        }
        foreach (var cell in win.Symbols)
        {
            if (cell.Reel < 0 || cell.Reel >= rayCasters.Length)
            {
                continue;
            }
            RayCaster? window = rayCasters[cell.Reel];
            var reels = slot?.slotGroupsBeh;
            if (cell.Row >= 0 && reels is not null && cell.Reel < reels.Length && cell.Row < reels[cell.Reel].rayCasters.Length)
            {
                window = reels[cell.Reel].rayCasters[cell.Row];
            }
            if (window?.Symbol is { } symbol)
            {
                result.Add(symbol);
            }
        }
        return result;
    }
}
