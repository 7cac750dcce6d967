using System.Collections;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Slot;

/// <summary>
/// The celebration of a won jackpot, alive while its object exists: the jackpot's win renderers on, its
/// lamps running in sequence, its title and amount flashing, and two fountain rounds 2 s apart in which
/// every coin fountain jumps once, 0.1 s apart, each jump followed 0.2 s later by the coins clip.
/// Removing the object switches the renderers off, the lamps dark and the texts back to their colour.
/// </summary>
public sealed class JackPotWin : Component
{
    public JackPot? jackPot;
    public string? coinsClip = SoundClips.CoinTick;
    public int fountainRounds = 2;
    public float roundPause = 2f;
    public float jumpPause = 0.1f;
    public float clipDelay = 0.2f;

    /// <summary>Seconds of one flash of the texts (lit, then plain).</summary>
    public float flashTime = 0.25f;

    public Color flashColor = new(1f, 1f, 1f);

    private Text? title;
    private Text? amount;
    private Color titleColor;
    private Color amountColor;
    private float flashClock;

    protected override void Start()
    {
        if (jackPot is null)
        {
            return;
        }
        foreach (var renderer in jackPot.WinRenderers)
        {
            renderer.SetActive(true);
        }
        jackPot.Lamps?.SetMode(LampsFlash.Sequence);
        title = jackPot.titleText;
        amount = jackPot.amountText;
        titleColor = title?.color ?? Color.white;
        amountColor = amount?.color ?? Color.white;
        StartCoroutine(Fountains());
    }

    protected override void Update()
    {
        flashClock += World.Time.deltaTime;
        // With flashing off the texts stay lit.
        var lit = ((int)(flashClock / flashTime) & 1) == 0 || !Services.PlayOptionRules.MayFlash(World);
        if (title is not null)
        {
            title.color = lit ? flashColor : titleColor;
        }
        if (amount is not null)
        {
            amount.color = lit ? flashColor : amountColor;
        }
    }

    protected override void OnDestroy()
    {
        if (jackPot is null || jackPot.IsDestroyed)
        {
            return;
        }
        foreach (var renderer in jackPot.WinRenderers)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.SetActive(false);
            }
        }
        jackPot.Lamps?.SetMode(LampsFlash.NoneDisabled);
        if (title is not null)
        {
            title.color = titleColor;
        }
        if (amount is not null)
        {
            amount.color = amountColor;
        }
    }

    private IEnumerator Fountains()
    {
        var fountains = jackPot!.CoinsFoutains;
        for (var round = fountainRounds; round > 0; round--)
        {
            Debug.Log(round.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins to spawn");
            foreach (var fountain in fountains)
            {
                if (fountain.IsDestroyed)
                {
                    continue;
                }
                fountain.Jump();
                SoundMaster.Instance?.PlayClip(clipDelay, coinsClip);
                yield return new WaitForSeconds(jumpPause);
            }
            yield return new WaitForSeconds(roundPause);
        }
    }
}
