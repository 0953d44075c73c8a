using System.Globalization;
using Microsoft.AspNetCore.Http;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// One command's request: the common fields already checked against their limits, the command's
/// own fields read through <see cref="TryText"/> and <see cref="TryInt"/>, and the store.
/// </summary>
public sealed class CommandContext
{
    private readonly IFormCollection form;

    public CommandContext(string cmd, string gameId, string openId, IFormCollection form, IBackendStore store, CancellationToken aborted)
    {
        Cmd = cmd;
        GameId = gameId;
        OpenId = openId;
        this.form = form;
        Store = store;
        Aborted = aborted;
    }

    public string Cmd { get; }

    public string GameId { get; }

    /// <summary>The caller's open id (at a login: the host's user id); "" when the form has none.</summary>
    public string OpenId { get; }

    public IBackendStore Store { get; }

    public CancellationToken Aborted { get; }

    /// <summary>The community map texts' cipher, under the installation's map key.</summary>
    public required Community.MapCipher Maps { get; init; }

    /// <summary>The pace of a player's map uploads.</summary>
    public Storage.UploadPace Pace { get; init; } = Storage.UploadPace.Default;

    /// <summary>The client address the request came from (<see cref="ClientAddress"/>), whose paces it counts on.</summary>
    public string Address { get; init; } = ClientAddress.Of(null);

    /// <summary>The pace of a client address's map uploads.</summary>
    public Storage.UploadPace AddressUploadPace { get; init; } = Storage.UploadPace.AddressUploads;

    /// <summary>The pace of the new players a client address makes.</summary>
    public Storage.UploadPace AddressNewPlayerPace { get; init; } = Storage.UploadPace.AddressNewPlayers;

    /// <summary>The clock the paces are kept by.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Scheme, host and port the request came to, without a trailing slash: the start of the picture addresses the replies carry.</summary>
    public required string PublicBase { get; init; }

    /// <summary>
    /// Counts a reply of about this many bytes, which the command is about to build in memory, in
    /// the bytes in flight until it is written; false when they did not come free in time (the
    /// command is then answered busy). A small reply passes at once.
    /// </summary>
    public Func<long, Task<bool>> HoldReply { get; init; } = static _ => Task.FromResult(true);

    /// <summary>Where a command tells the operator of a refusal the players cannot mend (a map under another key); never a field's value.</summary>
    public Action<string> Warn { get; init; } = static _ => { };

    /// <summary>The field's text when it is there once and at most <paramref name="maxLength"/> characters long.</summary>
    public bool TryText(string name, int maxLength, out string value)
    {
        value = string.Empty;
        if (!form.TryGetValue(name, out var values) || values.Count != 1 || values[0] is not { } text || text.Length > maxLength)
        {
            return false;
        }
        value = text;
        return true;
    }

    /// <summary>Whether the field is there once and longer than <paramref name="maxLength"/> characters.</summary>
    public bool IsTooLong(string name, int maxLength) =>
        form.TryGetValue(name, out var values) && values.Count == 1 && values[0] is { } text && text.Length > maxLength;

    /// <summary>Whether the form carries the field at all (an optional field).</summary>
    public bool Has(string name) => form.ContainsKey(name);

    /// <summary>The field as a decimal 64-bit integer (an optional '-' and digits only).</summary>
    public bool TryLong(string name, out long value)
    {
        value = 0;
        return TryText(name, 20, out var text)
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The field as a decimal 32-bit integer (an optional '-' and digits only).</summary>
    public bool TryInt(string name, out int value)
    {
        value = 0;
        return TryText(name, 11, out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
