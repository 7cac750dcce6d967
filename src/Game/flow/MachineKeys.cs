using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Flow;

/// <summary>
/// The machine's keyboard shortcuts, while no window or panel lies over it: A the auto-spin button,
/// + and - the line bet, L and Shift+L the lines, M the maximum bet, I the pay table. Each presses its
/// button, so a shortcut does exactly what a click does and nothing while the button is switched off
/// (while the reels turn). Space spins (the spin button takes it itself), so the key navigation leaves
/// Space to the machine.
/// </summary>
public sealed class MachineKeys : Component
{
    private Button? auto;
    private Button? betPlus;
    private Button? betMinus;
    private Button? linesPlus;
    private Button? linesMinus;
    private Button? maxBet;
    private Button? info;

    protected override void Start()
    {
        foreach (var b in World.FindObjectsOfType<Button>(includeInactive: true))
        {
            switch (b.gameObject.name)
            {
                case "AutoSpinButton":
                    auto = b;
                    break;
                case BetPress.PlusName:
                    betPlus = b;
                    break;
                case BetPress.MinusName:
                    betMinus = b;
                    break;
                case "LinesPlusButton":
                    linesPlus = b;
                    break;
                case "LinesMinusButton":
                    linesMinus = b;
                    break;
                case "MaxBetButton":
                    maxBet = b;
                    break;
                case MachineSceneBuilder.InfoButtonName:
                    info = b;
                    break;
            }
        }
        if (GuiController.Instance is { } gui)
        {
            gui.Keys.SceneTakesSpace = true;
        }
    }

    protected override void OnDestroy()
    {
        if (GuiController.Instance is { } gui)
        {
            gui.Keys.SceneTakesSpace = false;
        }
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.focused is not null || GuiController.Instance is { Keys.SceneHasKeys: false })
        {
            return;
        }
        if (input.GetKeyDown(KeyCode.A))
        {
            auto?.Press();
        }
        else if (input.GetKeyDown(KeyCode.Plus))
        {
            betPlus?.Press();
        }
        else if (input.GetKeyDown(KeyCode.Minus))
        {
            betMinus?.Press();
        }
        else if (input.GetKeyDown(KeyCode.L))
        {
            (input.Shift ? linesMinus : linesPlus)?.Press();
        }
        else if (input.GetKeyDown(KeyCode.M))
        {
            maxBet?.Press();
        }
        else if (input.GetKeyDown(KeyCode.I))
        {
            info?.Press();
        }
    }
}
