using Microsoft.Extensions.Logging;
using Town.Client.Core;

namespace Town.Client.Net;

/// <summary>
/// One table of the loading: the operation that asks for it, its path and method, the code its success
/// raises, the record its reply decodes into, the store slot it fills, and the progress shown once it is
/// stored (if it moves the bar).
/// </summary>
public sealed class LoadingStep
{
    private readonly Func<string?, DataCenter, ILogger, string?> _load;
    private readonly Func<DataCenter, bool> _isStored;

    private LoadingStep(string path, bool isGet, Type record, Func<DataCenter, bool> isStored, Func<string?, DataCenter, ILogger, string?> load)
    {
        (Path, IsGet, Record, _isStored, _load) = (path, isGet, record, isStored, load);
    }

    /// <summary>The name of <see cref="NetworkApi"/>'s operation that sends the request ("GetDataBarriers").</summary>
    public required string Operation { get; init; }

    /// <summary>The path under the API's address ("/api/loadingdata/getBarriers").</summary>
    public string Path { get; }

    /// <summary>A GET with no body; the others are POSTs of the form field "ID".</summary>
    public bool IsGet { get; }

    public string Method => IsGet ? "GET" : "POST";

    /// <summary>The outcome code raised on <see cref="NetworkApi.eventApi"/> when the reply arrived with status 200.</summary>
    public required int SuccessCode { get; init; }

    /// <summary>The wire record the reply decodes into.</summary>
    public Type Record { get; }

    /// <summary>A short name of what the step stores ("barriers"), for logs and for tests that follow the store.</summary>
    public required string Slot { get; init; }

    /// <summary>The value the progress bar shows once this table is stored; none for the tables that load at 100.</summary>
    public int? Progress { get; init; }

    /// <summary>Whether <paramref name="store"/> holds what this step stores.</summary>
    public bool IsStored(DataCenter store) => _isStored(store);

    /// <summary>Decodes <paramref name="body"/> and stores it; null when stored, otherwise why the load fails.</summary>
    public string? Load(string? body, DataCenter store, ILogger log) => _load(body, store, log);

    /// <summary>
    /// A step whose reply is a <typeparamref name="TRecord"/>; <paramref name="store"/> writes the decoded reply
    /// and returns why it cannot (an absent list, say), or null.
    /// </summary>
    internal static LoadingStep Of<TRecord>(string operation, string table, int successCode, string slot, int? progress,
        Func<DataCenter, bool> isStored, Func<TRecord, DataCenter, string?> store, bool isGet = false) where TRecord : class =>
        new("/api/loadingdata/" + table, isGet, typeof(TRecord), isStored,
            (body, s, log) => WireJson.TryDecode<TRecord>(body, out var record, log) ? store(record, s) : "undecodable " + slot)
        {
            Operation = operation,
            SuccessCode = successCode,
            Slot = slot,
            Progress = progress,
        };
}
