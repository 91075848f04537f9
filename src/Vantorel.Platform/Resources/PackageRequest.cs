/*
 * Shares one download between the background task, which reports progress, and the polling game
 * loop; `Task` must be assigned before any status is read.
 */
namespace Vantorel.Platform;

/// <summary>A package request that the game loop polls once per frame.</summary>
public sealed class PackageRequest : IProgress<float>
{
    private float _progress;

    internal PackageRequest(string url, string hash)
    {
        Url = url;
        Hash = hash;
    }

    public string Url { get; }
    public string Hash { get; }
    public Task<PackageResult> Task { get; internal set; } = null!;

    /// <summary>
    /// A failed or cancelled request also shows 1.
    /// </summary>
    public float Progress => IsDone ? 1f : Volatile.Read(ref _progress);
    public bool IsDone => Task.IsCompleted;

    /// <summary>The result once done; nothing before.</summary>
    public PackageResult? Result => Task.IsCompletedSuccessfully ? Task.Result :
        Task.IsCompleted ? PackageResult.Failed(Task.Exception?.GetBaseException().Message ?? "cancelled") : null;

    /// <summary>
    /// Empty while running as well as after success, so check `IsDone` first.
    /// </summary>
    public string Error => Result?.Error ?? "";

    void IProgress<float>.Report(float value) => Volatile.Write(ref _progress, value);
}
