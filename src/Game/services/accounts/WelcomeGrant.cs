using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Session;

namespace RealmReels.Game.Services;

/// <summary>
/// The first Google sign-in's welcome bonus and the player's record, once per device and at most once
/// per account. The device side is the "initLogin" key; the account side is the server's welcome
/// grant: the server answers "pay" only to the one device that claimed the account's grant, so an
/// account already paid on another computer only marks this device ("initLogin" set, no coins, no
/// record). The coins go into the wallet in one store transaction with the grant's id and the
/// "initLogin" mark, and only then is the grant acknowledged; a grant credited but not acknowledged
/// (the game was killed, the server was away) is acknowledged again at the next sign-in, and a claim
/// the server answers with a grant id already credited here pays nothing more. The record (the
/// detected country's name holding the e-mail, and the sign-in's local date) is written only with a
/// paid bonus and only for a known, valid country name.
/// </summary>
public static class WelcomeGrant
{
    public const string InitLoginKey = "initLogin";
    public const string DeviceKey = "deviceId";
    public const string GrantKey = "welcome_grant_id";
    public const string AckedKey = "welcome_grant_acked";
    public const string RecordCollection = "userData";
    public const string DateField = "Date";
    public const string DateFormat = "yyyy/MM/dd HH:mm:ss";

    /// <summary>The most coins a welcome grant may bring, whatever a server says.</summary>
    public const long MaxCoins = 1_000_000_000;

    /// <summary>What one run of the claim did, for the log and tests.</summary>
    public enum Outcome
    {
        /// <summary>"initLogin" was set already: nothing was asked.</summary>
        DeviceDone,

        /// <summary>The coins were credited now.</summary>
        Credited,

        /// <summary>The server had paid this account already: the device is marked, nothing is paid.</summary>
        PaidElsewhere,

        /// <summary>The grant was credited here before; nothing more is paid.</summary>
        AlreadyCredited,

        /// <summary>The server could not be asked, or the wallet could not keep the coins: tried again at the next sign-in.</summary>
        Failed,
    }

    /// <summary>
    /// The claim after a Google sign-in, as a routine of <paramref name="owner"/>: the ack of an earlier
    /// credit when it is still owed, then (unless "initLogin" is set) the claim, the credit, the record
    /// and the ack. <paramref name="done"/> gets the outcome.
    /// </summary>
    public static IEnumerator ClaimC(Component owner, IGoogleAccountService service, AccountSession session, string country, CancellationToken cancellation, Action<Outcome>? done = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(session);
        var world = owner.World;
        var store = PlayerPrefs.Store;
        var device = DeviceId(store);
        if (device is null)
        {
            done?.Invoke(Outcome.Failed);
            yield break;
        }
        var credited = store.GetString(GrantKey);
        if (credited.Length > 0 && store.GetInt(AckedKey) != 1)
        {
            var resend = AcknowledgeC(world, service, session, credited, device, cancellation);
            while (resend.MoveNext())
            {
                yield return resend.Current;
            }
        }
        if (store.GetInt(InitLoginKey) == 1)
        {
            done?.Invoke(Outcome.DeviceDone);
            yield break;
        }
        var claim = OffThread.Run(world, token => service.ClaimWelcomeGrantAsync(session, device, token), e => GrantReply.Failed(AuthFailure.Other, e?.GetType().Name), cancellation);
        while (!claim.IsDone)
        {
            yield return null;
        }
        var reply = claim.Result!;
        if (!reply.Succeeded)
        {
            Debug.LogWarning("Welcome grant: the claim failed: " + reply.Failure + (reply.Detail is null ? "" : " (" + reply.Detail + ")"));
            done?.Invoke(Outcome.Failed);
            yield break;
        }
        if (reply.Status == GrantStatus.Paid || reply.GrantId == credited)
        {
            if (!Mark(store))
            {
                done?.Invoke(Outcome.Failed);
                yield break;
            }
            Debug.Log(reply.Status == GrantStatus.Paid ? "Welcome grant: this account was paid already, no bonus" : "Welcome grant: credited here before");
            done?.Invoke(reply.Status == GrantStatus.Paid ? Outcome.PaidElsewhere : Outcome.AlreadyCredited);
            yield break;
        }
        if (SlotPlayer.Instance is not { } wallet)
        {
            Debug.LogWarning("Welcome grant: no wallet to credit");
            done?.Invoke(Outcome.Failed);
            yield break;
        }
        var grantId = reply.GrantId!;
        var coins = Math.Min(reply.Coins, MaxCoins);
        // The date of the sign-in, read before anything else happens.
        var date = world.Clock.Now.ToString(DateFormat, CultureInfo.InvariantCulture);
        var kept = wallet.AddCoins(coins, tx =>
        {
            tx.SetString(GrantKey, grantId);
            tx.SetInt(AckedKey, 0);
            tx.SetInt(InitLoginKey, 1);
        });
        if (!kept)
        {
            Debug.LogWarning("Welcome grant: the wallet could not keep the coins; the grant is claimed again at the next sign-in");
            done?.Invoke(Outcome.Failed);
            yield break;
        }
        done?.Invoke(Outcome.Credited);
        if (UserRecord.Fields(country, session.User.Email, date) is { } fields)
        {
            // The record's answer is logged, never awaited: the bonus does not depend on it.
            owner.StartCoroutine(WriteRecordC(world, service, session, fields, cancellation));
        }
        else
        {
            Debug.Log("Welcome grant: the country is not known, no user record");
        }
        var ack = AcknowledgeC(world, service, session, grantId, device, cancellation);
        while (ack.MoveNext())
        {
            yield return ack.Current;
        }
    }

    /// <summary>The installation's device id (32 hex characters), made and kept on first use; null when the store cannot keep it.</summary>
    public static string? DeviceId(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var id = store.GetString(DeviceKey);
        if (IsDeviceId(id))
        {
            return id;
        }
        id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        try
        {
            store.SetString(DeviceKey, id);
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("Welcome grant: the device id could not be kept (" + e.GetType().Name + ")");
            return null;
        }
        return id;
    }

    private static bool IsDeviceId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    private static bool Mark(IKeyValueStore store)
    {
        try
        {
            store.SetInt(InitLoginKey, 1);
            return true;
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("Welcome grant: the device mark could not be kept (" + e.GetType().Name + ")");
            return false;
        }
    }

    private static IEnumerator WriteRecordC(World world, IGoogleAccountService service, AccountSession session, IReadOnlyDictionary<string, string> fields, CancellationToken cancellation)
    {
        var pending = OffThread.Run(world, async token => (object)await service.AddDocumentAsync(session, RecordCollection, fields, token).ConfigureAwait(false), _ => AuthFailure.Other, cancellation);
        while (!pending.IsDone)
        {
            yield return null;
        }
        var failure = (AuthFailure)pending.Result!;
        Debug.Log(failure == AuthFailure.None ? "User record written" : "User record not written: " + failure);
    }

    /// <summary>Sends the ack; a success is kept, so it is not sent again.</summary>
    private static IEnumerator AcknowledgeC(World world, IGoogleAccountService service, AccountSession session, string grantId, string device, CancellationToken cancellation)
    {
        var pending = OffThread.Run(world, async token => (object)await service.AcknowledgeGrantAsync(session, grantId, device, token).ConfigureAwait(false), _ => AuthFailure.Other, cancellation);
        while (!pending.IsDone)
        {
            yield return null;
        }
        var failure = (AuthFailure)pending.Result!;
        if (failure != AuthFailure.None)
        {
            Debug.LogWarning("Welcome grant: the acknowledgement failed (" + failure + "); it is sent again at the next sign-in");
            yield break;
        }
        try
        {
            PlayerPrefs.Store.SetInt(AckedKey, 1);
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("Welcome grant: the acknowledgement could not be kept (" + e.GetType().Name + "); it is sent again at the next sign-in");
        }
    }
}
