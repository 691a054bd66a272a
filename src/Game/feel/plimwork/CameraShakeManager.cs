using Engine.Cameras;
using Engine.Core;
using Zyq.Toolbox;

namespace Zyq.Plimwork;

/// <summary>
/// Runs at most one camera shake at a time: a shake sets a camera's noise gain and a timer puts it back
/// to 0. A newer shake replaces a running one at once. Created with its scene object on first use; it
/// belongs to the current scene.
/// </summary>
public sealed class CameraShakeManager : Behaviour
{
    public const string ObjectName = "CameraShakeManager";

    private CameraNoise? _defaultShaker;
    private CameraNoise? _currentShaker;
    private readonly Action _clearShake;
    private RoutineHandle _currentRoutine;

    public CameraShakeManager() => _clearShake = ClearShake;

    public static CameraShakeManager Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (!runtime.TryGetService<CameraShakeManager>(out var instance) || !instance.IsAlive)
            {
                instance = new SceneObject(ObjectName).AddComponent<CameraShakeManager>();
                runtime.SetService(instance);
            }

            return instance;
        }
    }

    /// <summary>The noise component a shake without a target camera uses.</summary>
    public CameraNoise? DefaultShaker => _defaultShaker;

    /// <summary>The noise component of the running shake, or null.</summary>
    public CameraNoise? CurrentShaker => _currentShaker;

    /// <summary>Remembers <paramref name="camera"/>'s noise component as the default shaker and stills it.</summary>
    public void SetDefaultCamera(VirtualCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var noise = camera.Noise;
        if (noise == null)
        {
            Debug.LogError("CameraShakeManager: virtual camera '" + camera.Name + "' has no noise component; it cannot be the default shake camera.");
            return;
        }

        _defaultShaker = noise;
        noise.AmplitudeGain = 0f;
    }

    public void Shake(CameraShakeData cameraShakeData, VirtualCamera? targetCamera)
    {
        ArgumentNullException.ThrowIfNull(cameraShakeData);
        if (_currentShaker != null)
        {
            StopRoutine(_currentRoutine);
            ClearShake();
        }

        var shaker = targetCamera != null ? targetCamera.Noise : _defaultShaker;
        if (shaker == null)
        {
            var what = targetCamera != null
                ? "virtual camera '" + targetCamera.Name + "' has no noise component"
                : "no target camera was given and no default camera is registered";
            Debug.LogError("CameraShakeManager: cannot shake: " + what + ".");
            return;
        }

        shaker.AmplitudeGain = cameraShakeData.AmplitudeGain;
        _currentShaker = shaker;
        _currentRoutine = this.WaitForSecondsRealtime(cameraShakeData.Duration, _clearShake);
    }

    private void ClearShake()
    {
        if (_currentShaker != null)
        {
            _currentShaker.AmplitudeGain = 0f;
        }

        _currentShaker = null;
    }
}
