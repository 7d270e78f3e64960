using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Scene data that names a picture: loads it when the object is enabled and releases the load
/// when it is disabled, as every scene does with the loads it made.
/// </summary>
public sealed class SpriteLoader : Behaviour
{
    public string address = "";
    public bool nativeSize;
    private AssetHandle<Sprite>? _handle;

    /// <summary>The picture was asked for and could not be had (not downloaded, no server).</summary>
    public bool Failed => _handle is { IsDone: true, Status: AsyncStatus.Failed };

    public static SpriteLoader Attach(Image image, string address, bool nativeSize = false)
    {
        var l = image.Owner.AddComponent<SpriteLoader>();
        l.address = address;
        l.nativeSize = nativeSize;
        return l;
    }

    /// <summary>Shows another picture in an image, releasing the one it held.</summary>
    public static void Show(Image image, string address, bool nativeSize = false)
    {
        var loader = image.Owner.GetComponent<SpriteLoader>() ?? image.Owner.AddComponent<SpriteLoader>();
        loader.nativeSize = nativeSize;
        if (loader.address == address && loader._handle != null) return;
        loader.ReleaseHeld();
        loader.address = address;
        if (loader.IsActiveAndEnabled) loader.StartCoroutine(loader.LoadRoutine());
    }

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(address)) return;
        // A picture the catalogue still holds (eyes after a blink) shows in this very frame.
        var handle = _handle ??= Engine.Assets.LoadAsync<Sprite>(address);
        if (handle.IsDone) Apply();
        else StartCoroutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        var handle = _handle ??= Engine.Assets.LoadAsync<Sprite>(address);
        yield return handle;
        if (!ReferenceEquals(handle, _handle)) yield break; // another picture was asked for meanwhile
        Apply();
    }

    private void Apply()
    {
        var img = Owner.GetComponent<Image>();
        if (img != null && _handle?.Result != null)
        {
            img.Sprite = _handle.Result;
            if (nativeSize) img.SetNativeSize();
        }
    }

    protected override void OnDisable() => ReleaseHeld();

    private void ReleaseHeld()
    {
        if (_handle == null) return;
        var img = Owner.GetComponent<Image>();
        if (img != null && ReferenceEquals(img.Sprite, _handle.Result)) img.Sprite = null;
        Engine.Assets.Release(_handle);
        _handle = null;
    }
}
