using Engine.Cameras;
using Engine.Core;

namespace Home;

/// <summary>Raises <see cref="OnBlendComplete"/> on every frame on which its virtual camera is live and no camera blend runs.</summary>
public sealed class CameraBlendCompleteNotifier : Behaviour
{
    public VirtualCamera virtualCamera = null!;

    private CameraBrain? _brain;

    public event Action? OnBlendComplete;

    protected override void OnEveryFrame()
    {
        _brain ??= virtualCamera.Brain;
        if (_brain == null || _brain.IsBlending || !_brain.IsLive(virtualCamera))
        {
            return;
        }

        OnBlendComplete?.Invoke();
    }
}
