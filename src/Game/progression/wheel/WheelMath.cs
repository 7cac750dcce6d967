namespace RealmReels.Game.Progression;

/// <summary>Which way the wheel turns: <see cref="Counter"/> counter-clockwise, <see cref="ClockWise"/> clockwise.</summary>
public enum RotDir
{
    Counter = 0,
    ClockWise = 1,
}

/// <summary>How the rim lamps flash.</summary>
public enum LampsFlash
{
    /// <summary>Each lamp switches on and off at random.</summary>
    Random = 0,

    /// <summary>All lamps blink together.</summary>
    All = 1,

    /// <summary>A light runs round the rim.</summary>
    Sequence = 2,

    /// <summary>Every lamp on, steady.</summary>
    NoneEnabled = 3,

    /// <summary>Every lamp off.</summary>
    NoneDisabled = 4,
}

/// <summary>
/// The three turns of one spin, in degrees of the board's rotation: the wind-up (a small turn backwards),
/// the main turn and the settle (a small turn back). Each phase tweens a value from 0 to its target and
/// turns the board by the change of that value times the phase's factor.
/// </summary>
/// <param name="WindUpTarget">End value of the wind-up tween (the wind-up angle).</param>
/// <param name="WindUpFactor">Board turn per unit of the wind-up value's change (minus the direction).</param>
/// <param name="MainTarget">End value of the main tween: minus (A + settle + wind-up angles).</param>
/// <param name="MainFactor">Board turn per unit of the main value's change (minus the direction).</param>
/// <param name="SettleTarget">End value of the settle tween (the settle angle).</param>
/// <param name="SettleFactor">Board turn per unit of the settle value's change (minus the direction).</param>
/// <param name="NetTurn">What the three phases turn the board by together: direction x A.</param>
public readonly record struct WheelTurnPlan(
    float WindUpTarget,
    float WindUpFactor,
    float MainTarget,
    float MainFactor,
    float SettleTarget,
    float SettleFactor,
    float NetTurn)
{
    /// <summary>The board's turn after the wind-up, main and settle values have reached the given points.</summary>
    public float TurnAt(float windUp, float main, float settle) =>
        (windUp * WindUpFactor) + (main * MainFactor) + (settle * SettleFactor);
}

/// <summary>
/// The wheel's geometry and rotation maths, free of drawing. The pointer stands at the top of the wheel.
/// The board's rotation is counter-clockwise in degrees; sector i lies under the pointer when the board
/// is turned by i sector angles, so sector centres run clockwise round the board as the index grows.
/// </summary>
public static class WheelMath
{
    /// <summary>One sector of <paramref name="count"/>, each as likely as any other (0 for an empty wheel).</summary>
    public static int ChooseSector(Engine.Core.IRandomSource random, int count)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.Range(0, Math.Max(count, 1));
    }

    /// <summary>The angle of one sector: 360 / count (0 without sectors).</summary>
    public static float SectorAngle(int count) => count > 0 ? 360f / count : 0f;

    /// <summary>-1 for <see cref="RotDir.ClockWise"/>, +1 otherwise.</summary>
    public static float DirectionFactor(RotDir dir) => dir == RotDir.ClockWise ? -1f : 1f;

    /// <summary>
    /// The turn from the sector now under the pointer to the next one, in the wheel's direction factor
    /// <paramref name="rotDirF"/>: r x (next - c) x d when c is before next, else d x (n - r x (c - next)).
    /// A target equal to the current sector gives a full turn.
    /// </summary>
    public static float GetAngleToNextSector(int currSector, int nextSector, int sectorsCount, float rotDirF)
    {
        var d = SectorAngle(sectorsCount);
        return currSector < nextSector
            ? rotDirF * (nextSector - currSector) * d
            : d * (sectorsCount - (rotDirF * (currSector - nextSector)));
    }

    /// <summary>
    /// Plans a spin from a board at <paramref name="boardAngle"/> degrees to <paramref name="nextSector"/>.
    /// A = the angle to the next sector (from the sector nearest the pointer) + 360 x the extra turns, plus
    /// the board's offset from that sector's centre, so that a board left between two sectors (a spin
    /// cancelled half way) still ends exactly on the chosen sector.
    /// </summary>
    /// <param name="spinSpeedMultiplier">Extra full turns (taken as at least 0).</param>
    public static WheelTurnPlan Plan(float boardAngle, int nextSector, int sectorsCount, RotDir dir, int spinSpeedMultiplier, float inRotAngle, float outRotAngle)
    {
        var r = DirectionFactor(dir);
        var d = SectorAngle(sectorsCount);
        var curr = SectorUnderPointer(boardAngle, sectorsCount);
        var offset = sectorsCount > 0 ? Wrap180((curr * d) - boardAngle) : 0f;
        var a = GetAngleToNextSector(curr, nextSector, sectorsCount, r) + (360f * Math.Max(spinSpeedMultiplier, 0)) + (r * offset);
        return new WheelTurnPlan(inRotAngle, -r, -(a + outRotAngle + inRotAngle), -r, outRotAngle, -r, r * a);
    }

    /// <summary>The sector whose centre is nearest the pointer with the board at <paramref name="boardAngle"/> degrees.</summary>
    public static int SectorUnderPointer(float boardAngle, int sectorsCount)
    {
        if (sectorsCount <= 0)
        {
            return 0;
        }
        var d = SectorAngle(sectorsCount);
        var index = (int)MathF.Floor((Normalize(boardAngle) / d) + 0.5f);
        return index % sectorsCount;
    }

    /// <summary>How far (degrees, 0 to 180) the pointer is from the centre of the sector under it.</summary>
    public static float OffCentre(float boardAngle, int sectorsCount)
    {
        if (sectorsCount <= 0)
        {
            return 0f;
        }
        var d = SectorAngle(sectorsCount);
        return MathF.Abs(Wrap180(boardAngle - (SectorUnderPointer(boardAngle, sectorsCount) * d)));
    }

    /// <summary>
    /// Where sector <paramref name="index"/>'s centre lies on the board, counter-clockwise from the board's
    /// right in degrees (the pointer's place, 90, when the board is not turned and the index is 0).
    /// </summary>
    public static float SectorCentreOnBoard(int index, int sectorsCount) => 90f - (index * SectorAngle(sectorsCount));

    /// <summary>The angle in [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        return a >= 360f ? 0f : a;
    }

    /// <summary>The angle in [-180, 180).</summary>
    public static float Wrap180(float degrees)
    {
        var a = Normalize(degrees + 180f) - 180f;
        return a;
    }
}
