using Engine.Core;
using Engine.UI;
using Zyq.Toolbox;

namespace Zyq.Audio;

/// <summary>
/// Plays every <see cref="AudioData"/> through pooled <see cref="AudioController"/>s: picks a variation,
/// applies volume, pitch, mixer channel and looping, fades in when asked, and takes each player back when its
/// sound has finished. Looped plays are remembered per asset so they can be stopped. One manager per running engine,
/// on a scene object that survives scene loads, created on first use.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string ObjectName = "AudioManager";

    private readonly Dictionary<AudioData, List<AudioController>> _loopedAudio = [];
    private GenericPool<AudioController>? _pool;
    private Action<AudioController>? _completeHandler;

    /// <summary>The manager; created (with its scene object) when there is none.</summary>
    public static AudioManager Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime.TryGetService<AudioManager>(out var instance) && instance.IsAlive)
            {
                return instance;
            }

            var obj = new SceneObject(ObjectName);
            instance = obj.AddComponent<AudioManager>();
            SceneObject.DontDestroyOnLoad(obj);
            runtime.SetService(instance);
            instance.Initialize();
            return instance;
        }
    }

    /// <summary>Players created so far (idle and playing).</summary>
    public int CreatedPlayerCount => (_pool?.PooledCount ?? 0) + (_pool?.Unpooled.Count ?? 0);

    /// <summary>Idle players in the pool.</summary>
    public int IdlePlayerCount => _pool?.PooledCount ?? 0;

    /// <summary>Makes idle players until <paramref name="players"/> exist, so that many sounds play at once without making one.</summary>
    public void Prewarm(int players)
    {
        while (CreatedPlayerCount < players)
        {
            var controller = CreateController();
            controller.SceneObject.SetActive(false);
            _pool!.AddFree(controller);
        }
    }

    /// <summary>Players now playing <paramref name="audioData"/> as a loop, as the manager remembers them.</summary>
    public IReadOnlyList<AudioController> LoopedPlayers(AudioData audioData) =>
        _loopedAudio.TryGetValue(audioData, out var list) ? list : [];

    public void Play(AudioData audioData)
    {
        ArgumentNullException.ThrowIfNull(audioData);
        var controller = _pool!.Get();
        controller.SceneObject.SetActive(true);
        controller.OnComplete += _completeHandler;

        var clips = audioData.Clips;
        var index = GameRandom.Cosmetic.Range(0, clips.Count);
        if (index >= clips.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(audioData), audioData + " has no clips to play.");
        }

        var volume = audioData.RandomizeVolume ? GameRandom.Cosmetic.Range(audioData.Volume, audioData.MaxVolume) : audioData.Volume;
        var pitch = audioData.RandomizePitch ? GameRandom.Cosmetic.Range(audioData.Pitch, audioData.MaxPitch) : audioData.Pitch;
        var source = controller.AudioSource;
        source.Pitch = pitch;
        source.Clip = clips[index];
        source.OutputAudioMixerGroup = audioData.MixerChannel;
        source.Loop = audioData.Looped;
        source.Play();

        if (audioData.FadeInTime > 0f)
        {
            source.Volume = 0f;
            controller.Fade(volume, audioData.FadeInTime, stopAtEnd: false);
        }
        else
        {
            source.Volume = volume;
        }

        if (audioData.Looped)
        {
            if (!_loopedAudio.TryGetValue(audioData, out var list))
            {
                list = [];
                _loopedAudio[audioData] = list;
            }

            list.Add(controller);
        }
    }

    /// <summary>Stops the looped plays of <paramref name="audioData"/>, with its fade-out when <paramref name="fadeOutEnabled"/>.</summary>
    public void Stop(AudioData audioData, bool fadeOutEnabled)
    {
        if (!_loopedAudio.TryGetValue(audioData, out var list))
        {
            return;
        }

        foreach (var controller in list)
        {
            if (audioData.FadeOutTime > 0f && fadeOutEnabled && controller.SceneObject.ActiveInHierarchy)
            {
                controller.Fade(0f, audioData.FadeOutTime, stopAtEnd: true);
            }
            else
            {
                controller.StopAllRoutines();
                controller.AudioSource.Stop();
            }
        }

        list.Clear();
    }

    /// <summary>Creates the pool on first use, forgets every player it tracks, and forgets the looped plays.</summary>
    public void Initialize()
    {
        _completeHandler ??= HandleComplete;
        _pool ??= new GenericPool<AudioController>(CreateController);
        _pool.ClearPool();
        _loopedAudio.Clear();
    }

    private AudioController CreateController()
    {
        var obj = new SceneObject("AudioController");
        var controller = obj.AddComponent<AudioController>();
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        return controller;
    }

    private void HandleComplete(AudioController controller)
    {
        controller.SceneObject.SetActive(false);
        controller.OnComplete -= _completeHandler;
        _pool!.Pool(controller);
    }
}

/// <summary>Plays an asset when the button on the same object is clicked.</summary>
public sealed class AudioButton : Behaviour
{
    public AudioData? ClickAudioData { get; set; }

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick += PlayClick;
        }
        else
        {
            Debug.LogWarning("AudioButton on '" + Name + "' has no Button on its object.");
        }
    }

    private void PlayClick() => ClickAudioData?.Play();
}
