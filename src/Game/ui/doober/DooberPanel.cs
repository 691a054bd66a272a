using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Zyq.Data;
using Zyq.Toolbox;

namespace Zyq.UI;

/// <summary>
/// Plays doobers: small icons flying across the screen from where a reward is earned to where it is counted.
/// A request (<see cref="DooberPayload"/>) is placed once through the position providers registered for the
/// types of its two ends, converted into the panel's rectangle, and flown as a burst of icons taken from one
/// pool per icon template; each icon moves along <see cref="TweenCurve"/> and bows sideways by a random
/// amplitude times <see cref="DeviationCurve"/>. The flights are advanced by the panel's own frame update in
/// the order they started (no routine or closure per icon), so a warm burst allocates nothing. When the panel
/// is switched off, every icon goes back to its pool, the pools are emptied and the requests still flying are
/// cancelled.
/// </summary>
public sealed class DooberPanel : Behaviour
{
    private readonly Dictionary<Type, List<IDooberPositionProvider>> _positionProviders = [];
    private readonly List<DooberPayload> _activePayloads = [];
    private readonly Dictionary<Template, GenericPool<DooberElement>> _dooberPools = new(ReferenceEqualityComparer.Instance);
    private readonly List<Flight> _flights = [];
    private readonly Stack<Flight> _freeFlights = new();
    private readonly Stack<Request> _freeRequests = new();
    private readonly Comparison<IDooberPositionProvider> _byPriority = static (a, b) => b.DooberProviderPriority.CompareTo(a.DooberProviderPriority);

    private Curve _tweenCurve = Curve.EaseInOut(0.7f);
    private Curve _deviationCurve = Curve.Bump();
    private MinMaxFloat _deviationRange = new(40f, 110f);
    private Template<DooberElement>? _defaultDooberTemplate;
    private RectTransform _rectTransform = null!;
    private Template<DooberElement>? _prewarmTemplate;
    private int _prewarmCount;

    /// <summary>Movement progress (0 to 1) over seconds of flight; its last key's time is the flight duration.</summary>
    public Curve TweenCurve
    {
        get => _tweenCurve;
        set => _tweenCurve = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sideways share (0 to 1) over the flight's normalised time.</summary>
    public Curve DeviationCurve
    {
        get => _deviationCurve;
        set => _deviationCurve = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Amplitude of the sideways arc in panel units (drawn per icon, either side).</summary>
    public MinMaxFloat DeviationRange
    {
        get => _deviationRange;
        set => _deviationRange = value;
    }

    /// <summary>The icon template of payloads that name none.</summary>
    public Template<DooberElement>? DefaultDooberTemplate
    {
        get => _defaultDooberTemplate;
        set => _defaultDooberTemplate = value;
    }

    /// <summary>The requests in flight, in the order they started.</summary>
    public IReadOnlyList<DooberPayload> ActivePayloads => _activePayloads;

    /// <summary>How many icons are on their way (waiting to leave, flying or landing).</summary>
    public int FlightCount => _flights.Count;

    /// <summary>Adds <paramref name="provider"/> for values of <typeparamref name="T"/>, unless it is null or already there.</summary>
    public void TryRegisterPositionProvider<T>(IDooberPositionProvider<T>? provider)
    {
        if (provider == null)
        {
            return;
        }

        if (!_positionProviders.TryGetValue(typeof(T), out var list))
        {
            list = [];
            _positionProviders.Add(typeof(T), list);
        }

        if (list.Contains(provider))
        {
            return;
        }

        list.Add(provider);
        list.Sort(_byPriority);
    }

    /// <summary>Forgets every provider for <typeparamref name="T"/>; true when there was a list.</summary>
    public bool UnregisterPositionProvider<T>() => _positionProviders.Remove(typeof(T));

    /// <summary>Forgets <paramref name="provider"/> for <typeparamref name="T"/>; true when it was registered.</summary>
    public bool UnregisterPositionProvider<T>(IDooberPositionProvider<T> provider) =>
        _positionProviders.TryGetValue(typeof(T), out var list) && list.Remove(provider);

    /// <summary>Flies one icon; false when an end could not be placed (logged) and nothing was played.</summary>
    public bool PlayDoober(DooberPayload payload) => PlayDoober(payload, 1, 0f);

    /// <summary>
    /// Flies <paramref name="count"/> icons, their departures spread evenly over <paramref name="burstTime"/> seconds;
    /// false when an end could not be placed (logged) and nothing was played.
    /// </summary>
    public bool PlayDoober(DooberPayload payload, int count, float burstTime)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var origin = Resolve(payload.Origin, payload.OriginType, payload.OriginCamera);
        if (origin == null)
        {
            LogUnplaced("origin", payload.Origin, payload.OriginType);
            return false;
        }

        var target = Resolve(payload.Target, payload.TargetType, payload.TargetCamera);
        if (target == null)
        {
            LogUnplaced("target", payload.Target, payload.TargetType);
            return false;
        }

        var request = _freeRequests.Count > 0 ? _freeRequests.Pop() : new Request();
        request.Payload = payload;
        request.Origin = ToPanel(origin.Value);
        request.Target = ToPanel(target.Value);
        request.Count = Math.Max(count, 0);
        request.Finished = 0;
        _activePayloads.Add(payload);

        for (var i = 0; i < request.Count; i++)
        {
            var flight = _freeFlights.Count > 0 ? _freeFlights.Pop() : new Flight();
            flight.Reset(request, (float)i / request.Count * burstTime, (float)(i + 1) / request.Count, i == 0);
            _flights.Add(flight);
            if (flight.Delay <= 0f)
            {
                Depart(flight);
            }
        }

        if (request.Count == 0)
        {
            Complete(request);
        }

        return true;
    }

    /// <summary>
    /// The unit normal of the plane through <paramref name="origin"/>, <paramref name="target"/> and origin +
    /// the direction toward <paramref name="camera"/> in <paramref name="rect"/>'s space: on a flat UI facing
    /// the camera, the in-screen perpendicular of the line from origin to target. Zero when the two points meet.
    /// </summary>
    public static Vector3 GetDeviationVector(Vector3 origin, Vector3 target, RectTransform rect, Camera? camera)
    {
        var back = camera != null ? -camera.Transform.Forward : -Vector3.UnitZ;
        var d = rect.InverseTransformDirection(back);
        var normal = Vector3.Cross(target - origin, d);
        var length = normal.Length();
        return length > 1e-6f ? normal / length : Vector3.Zero;
    }

    /// <summary>
    /// Readies <paramref name="count"/> icons of <paramref name="template"/> (the default icon when null), with their
    /// flights and requests, so that up to that many icons in the air at once allocate nothing. Done at once when
    /// the panel has been switched on, else when it first is, and again each time it is switched back on (switching
    /// off empties the pools).
    /// </summary>
    public void Prewarm(Template<DooberElement>? template, int count)
    {
        _prewarmTemplate = template;
        _prewarmCount = Math.Max(_prewarmCount, count);
        if (_rectTransform != null && IsEnabledAndActive)
        {
            ApplyPrewarm();
        }
    }

    protected override void OnCreated()
    {
        _rectTransform = this.Rect();
        TryRegisterPositionProvider(new RectTransformProvider());
        TryRegisterPositionProvider(new Vector2Provider());
        _defaultDooberTemplate ??= new Template<DooberElement>("Doober", static () => DooberElement.Create(null));
    }

    protected override void OnEnabled() => ApplyPrewarm();

    protected override void OnDisabled() => CancelAll();

    private void ApplyPrewarm()
    {
        if (_prewarmCount == 0 || _rectTransform == null)
        {
            return;
        }

        var template = (Template?)_prewarmTemplate ?? _defaultDooberTemplate!;
        var pool = Pool(template);
        while (pool.TotalCount < _prewarmCount)
        {
            pool.AddFree(CreateIcon(template));
        }

        while (_freeFlights.Count + _flights.Count < _prewarmCount)
        {
            _freeFlights.Push(new Flight());
        }

        while (_freeRequests.Count + _activePayloads.Count < _prewarmCount)
        {
            _freeRequests.Push(new Request());
        }

        _flights.EnsureCapacity(_prewarmCount);
        _activePayloads.EnsureCapacity(_prewarmCount);
    }

    protected override void OnEveryFrame()
    {
        if (_flights.Count == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var start = _flights.Count;
        var kept = 0;
        for (var i = 0; i < start; i++)
        {
            var flight = _flights[i];
            if (!Advance(flight, dt))
            {
                _flights[kept++] = flight;
            }
            else
            {
                Finish(flight);
            }

            if (!IsEnabledAndActive)
            {
                // A handler switched the panel off: everything was cancelled.
                return;
            }
        }

        // Flights started by handlers during the pass come after the kept ones, in their order.
        for (var i = start; i < _flights.Count; i++)
        {
            _flights[kept++] = _flights[i];
        }

        _flights.RemoveRange(kept, _flights.Count - kept);
    }

    private bool IsEnabledAndActive => Enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Moves one flight on by <paramref name="dt"/>; true once it has finished (landed and its clip over).</summary>
    private bool Advance(Flight flight, float dt)
    {
        switch (flight.Phase)
        {
            case FlightPhase.Waiting:
                flight.Waited += dt;
                if (flight.Waited >= flight.Delay)
                {
                    Depart(flight);
                }

                return false;
            case FlightPhase.AnimIn:
                flight.ClipTime += dt;
                if (flight.ClipTime >= flight.ClipLength)
                {
                    StartMoving(flight);
                }

                return false;
            case FlightPhase.Moving:
                Move(flight, dt);
                return false;
            case FlightPhase.Landed:
                return Land(flight);
            case FlightPhase.AnimOut:
                flight.ClipTime += dt;
                return flight.ClipTime >= flight.ClipLength;
            default:
                return true;
        }
    }

    private void Depart(Flight flight)
    {
        flight.Amplitude = GameRandom.Cosmetic.Range(_deviationRange.Min, _deviationRange.Max) * (GameRandom.Cosmetic.Value < 0.5f ? -1f : 1f);
        var payload = flight.Request!.Payload!;
        var template = (Template?)payload.Template ?? _defaultDooberTemplate!;
        var icon = Pool(template).Get();
        icon.Transform.SetAsFirstSibling();
        icon.SceneObject.SetActive(true);
        icon.SetSprite(payload.Sprite);
        icon.Transform.LocalScale = Vector3.One;
        icon.RectTransform.Set(_rectTransform.Pivot, payload.Size, new Vector2(flight.Request.Origin.X, flight.Request.Origin.Y), new Vector2(0.5f, 0.5f));
        flight.Icon = icon;
        flight.Template = template;
        if (icon.AnimIn != null && icon.animator != null)
        {
            icon.animator.PlayClip(icon.AnimIn);
            flight.Phase = FlightPhase.AnimIn;
            flight.ClipTime = 0f;
            flight.ClipLength = icon.AnimIn.Length;
            return;
        }

        StartMoving(flight);
    }

    private void StartMoving(Flight flight)
    {
        var request = flight.Request!;
        flight.Normal = GetDeviationVector(request.Origin, request.Target, flight.Icon!.RectTransform, request.Payload!.TargetCamera);
        flight.Time = 0f;
        flight.Phase = FlightPhase.Moving;
        Place(flight, 0f);
    }

    private void Move(Flight flight, float dt)
    {
        var request = flight.Request!;
        var payload = request.Payload!;
        if (payload.UpdateTargetEachFrame)
        {
            var target = Resolve(payload.Target, payload.TargetType, payload.TargetCamera);
            if (target == null)
            {
                LogUnplaced("target", payload.Target, payload.TargetType);
                var here = flight.Icon!.RectTransform.AnchoredPosition;
                request.Target = new Vector3(here, 0f);
                flight.Phase = FlightPhase.Landed;
                return;
            }

            request.Target = ToPanel(target.Value);
            flight.Normal = GetDeviationVector(request.Origin, request.Target, flight.Icon!.RectTransform, payload.TargetCamera);
        }

        flight.Time += dt;
        if (flight.Time >= _tweenCurve.Duration)
        {
            SetPosition(flight, request.Target);
            flight.Phase = FlightPhase.Landed;
            return;
        }

        Place(flight, flight.Time);
    }

    private void Place(Flight flight, float t)
    {
        var request = flight.Request!;
        var duration = _tweenCurve.Duration;
        var p = Math.Clamp(_tweenCurve.Evaluate(t), 0f, 1f);
        var s = Math.Clamp(_deviationCurve.Evaluate(duration > 0f ? t / duration : 1f), 0f, 1f);
        var position = request.Origin + ((request.Target - request.Origin) * p) + (new Vector3(flight.Normal.X, flight.Normal.Y, 0f) * flight.Amplitude * s);
        SetPosition(flight, position);
    }

    private static void SetPosition(Flight flight, Vector3 position) =>
        flight.Icon!.RectTransform.AnchoredPosition = new Vector2(position.X, position.Y);

    /// <summary>The landing: reports the arrival, then plays the landing clip of the request's first icon.</summary>
    private bool Land(Flight flight)
    {
        flight.Request!.Payload!.RaiseReachedTarget(flight.Progress);
        var icon = flight.Icon;
        if (flight.IsFirst && icon != null && icon.IsAlive && icon.AnimOut != null && icon.animator != null)
        {
            icon.animator.PlayClip(icon.AnimOut);
            flight.Phase = FlightPhase.AnimOut;
            flight.ClipTime = 0f;
            flight.ClipLength = icon.AnimOut.Length;
            return false;
        }

        return true;
    }

    /// <summary>Returns a finished flight's icon, and completes its request when it was the last.</summary>
    private void Finish(Flight flight)
    {
        ReturnIcon(flight);
        var request = flight.Request!;
        flight.Request = null;
        _freeFlights.Push(flight);
        request.Finished++;
        if (request.Finished >= request.Count)
        {
            Complete(request);
        }
    }

    private void Complete(Request request)
    {
        var payload = request.Payload!;
        request.Payload = null;
        _freeRequests.Push(request);
        if (_activePayloads.Remove(payload))
        {
            payload.RaiseCompleted();
        }
    }

    private void ReturnIcon(Flight flight)
    {
        var icon = flight.Icon;
        flight.Icon = null;
        if (icon != null && flight.Template != null && _dooberPools.TryGetValue(flight.Template, out var pool))
        {
            pool.Pool(icon);
        }
    }

    private void CancelAll()
    {
        for (var i = 0; i < _flights.Count; i++)
        {
            ReturnIcon(_flights[i]);
            _flights[i].Request = null;
            _freeFlights.Push(_flights[i]);
        }

        _flights.Clear();
        foreach (var pool in _dooberPools.Values)
        {
            pool.ClearPool();
        }

        _dooberPools.Clear();
        _freeRequests.Clear();
        if (_activePayloads.Count == 0)
        {
            return;
        }

        // Handlers may start new requests; only the ones flying now are cancelled.
        var cancelled = _activePayloads.ToArray();
        _activePayloads.Clear();
        for (var i = 0; i < cancelled.Length; i++)
        {
            cancelled[i].RaiseCancelled();
        }
    }

    private GenericPool<DooberElement> Pool(Template template) =>
        _dooberPools.TryGetValue(template, out var pool) ? pool : CreatePool(template);

    /// <summary>Kept apart from <see cref="Pool"/>, so only a new template pays for the factory's closure.</summary>
    private GenericPool<DooberElement> CreatePool(Template template)
    {
        var pool = new GenericPool<DooberElement>(
            () => CreateIcon(template),
            disposeAction: static icon => SceneObject.Destroy(icon.SceneObject),
            poolAction: static icon =>
            {
                icon.SetSprite(null);
                icon.SceneObject.SetActive(false);
            });
        _dooberPools.Add(template, pool);
        return pool;
    }

    private DooberElement CreateIcon(Template template)
    {
        var clone = template.InstantiateObject(Transform);
        return clone.GetComponent<DooberElement>()
            ?? throw new InvalidOperationException("DooberPanel on '" + Name + "': the icon template '" + template.Name + "' has no DooberElement on its root.");
    }

    private Vector2? Resolve(object value, Type type, Camera? camera)
    {
        if (!_positionProviders.TryGetValue(type, out var providers))
        {
            return null;
        }

        for (var i = 0; i < providers.Count; i++)
        {
            var position = providers[i].GetScreenPosition(value, camera);
            if (position.HasValue)
            {
                return position;
            }
        }

        return null;
    }

    /// <summary>No provider placed one end of a request: a new request is not played, an icon in flight lands where it is.</summary>
    private static void LogUnplaced(string end, object value, Type type) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Non-Fatal: Position is null for {0} object '{1}' of type '{2}'", end, value, type));

    /// <summary>A screen point in the panel's rectangle (pivot at the origin), z = 0. Canvases of both render modes map screen pixels alike.</summary>
    private Vector3 ToPanel(Vector2 screen)
    {
        return _rectTransform.ScreenPointToLocalPoint(screen, out var local) ? new Vector3(local, 0f) : Vector3.Zero;
    }

    private enum FlightPhase
    {
        Waiting,
        AnimIn,
        Moving,
        Landed,
        AnimOut,
    }

    /// <summary>One request being flown: its two ends in panel space and how many of its icons have finished.</summary>
    private sealed class Request
    {
        public DooberPayload? Payload;
        public Vector3 Origin;
        public Vector3 Target;
        public int Count;
        public int Finished;
    }

    /// <summary>One icon's flight.</summary>
    private sealed class Flight
    {
        public Request? Request;
        public FlightPhase Phase;
        public float Delay;
        public float Waited;
        public float Progress;
        public bool IsFirst;
        public DooberElement? Icon;
        public Template? Template;
        public float Amplitude;
        public Vector3 Normal;
        public float Time;
        public float ClipTime;
        public float ClipLength;

        public void Reset(Request request, float delay, float progress, bool isFirst)
        {
            Request = request;
            Phase = FlightPhase.Waiting;
            Delay = delay;
            Waited = 0f;
            Progress = progress;
            IsFirst = isFirst;
            Icon = null;
            Template = null;
            Amplitude = 0f;
            Normal = Vector3.Zero;
            Time = 0f;
        }
    }
}
