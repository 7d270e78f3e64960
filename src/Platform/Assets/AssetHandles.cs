namespace Menuts.Platform;

public enum AsyncStatus { None, Succeeded, Failed }

/// <summary>An operation the main thread polls or a frame task waits for.</summary>
public abstract class AsyncOperation : IWaitable
{
    public abstract bool IsDone { get; }
    public abstract AsyncStatus Status { get; }
    public abstract float PercentComplete { get; }
    public abstract string? Error { get; }
}

/// <summary>A caller's hold on a load of one address. Release it through the catalogue.</summary>
public sealed class AssetHandle<T> : AsyncOperation where T : class
{
    internal readonly AssetLoad Load;
    internal AssetHandle(AssetLoad load) => Load = load;

    public string Address => Load.Address;
    public override bool IsDone => Load.Done;
    public override AsyncStatus Status => Load.Status;
    public override float PercentComplete => Load.Done ? 1f : 0f;
    public override string? Error => Load.Error;
    public T? Result => Load.Status == AsyncStatus.Succeeded ? Load.Result as T : null;
    public bool Released { get; internal set; }
    public bool IsValid => !Released;
}

/// <summary>A catalogue request with a value: the download size of a label, or a label's download.</summary>
public sealed class CatalogueOperation<T> : AsyncOperation
{
    private volatile bool _done;
    private float _progress;

    public override bool IsDone => _done;
    public override AsyncStatus Status => !_done ? AsyncStatus.None : ErrorText == null ? AsyncStatus.Succeeded : AsyncStatus.Failed;
    public override float PercentComplete => _done ? 1f : Volatile.Read(ref _progress);
    public override string? Error => ErrorText;
    public T? Result { get; internal set; }
    internal string? ErrorText;
    public bool Released { get; internal set; }
    /// <summary>A download: bytes it has to fetch, and bytes done so far (a failed file counts as done).</summary>
    public long TotalBytes { get; internal set; }
    public long DoneBytes => Interlocked.Read(ref _doneBytes);
    private long _doneBytes;
    /// <summary>The download stopped because the content server did not answer or stopped sending.</summary>
    public bool Unreachable { get; internal set; }
    /// <summary>The download stopped because the disk refused a file (no space, no permission); None otherwise.</summary>
    public WebFailure DiskFailure { get; internal set; }

    internal void SetProgress(float p) => Volatile.Write(ref _progress, Math.Clamp(p, 0f, 1f));
    internal void AddDone(long bytes)
    {
        long done = Interlocked.Add(ref _doneBytes, bytes);
        if (TotalBytes > 0) SetProgress(done / (float)TotalBytes);
    }
    internal void Finish() => _done = true;
}

internal sealed class AssetLoad
{
    public AssetLoad(string address, Type type) { Address = address; Type = type; }
    public string Address { get; }
    public Type Type { get; }
    public int RefCount;
    public int MaxTextureSize;
    /// <summary>Its place among released pictures kept for reuse, oldest first.</summary>
    public LinkedListNode<AssetLoad>? Kept;
    public long KeptBytes;
    public bool Done;
    public AsyncStatus Status;
    public object? Result;
    public string? Error;
}
