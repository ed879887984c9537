using System.Collections.Concurrent;
using System.Numerics;

namespace Gemfall.Platform;

/// <summary>Settings of one engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>
    /// The default differs from run to run; pass a fixed seed to give Random the same start each
    /// time.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>The per-user data folder; null keeps the preference store and log in memory only.</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Whether this process may change the data folder (the front end takes its lock). Without
    /// it the saved game is read and played from memory, and the log goes to the console only.
    /// </summary>
    public DataFolderAccess DataAccess { get; init; } = DataFolderAccess.Writable;

    /// <summary>The data folder when this process may write to it.</summary>
    public string? WritableDataDir => DataAccess == DataFolderAccess.Writable ? DataDir : null;

    /// <summary>
    /// Null makes the engine use a RecordingAudioOutput, which plays nothing audible but lists the
    /// clips it was given.
    /// </summary>
    public IAudioOutput? Audio { get; init; }
    public ITextMeasurer? TextMeasurer { get; init; }
    public bool LogToConsole { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>The languages the system asks for, most wanted first (see <see cref="SystemLocale"/>).</summary>
    public IReadOnlyList<string> SystemLanguages { get; init; } = [];

    /// <summary>
    /// The longest frame time per-frame handlers see. Fixed steps and game time still take the
    /// whole time handed in, so after a sleep the clock is exact and nothing on screen jumps.
    /// </summary>
    public float MaxFrameDelta { get; init; } = float.PositiveInfinity;
}

/// <summary>
/// One game world: its objects, time, input, queries, audio, store and log. Everything runs on
/// the thread that calls <see cref="Frame"/>, except <see cref="Post"/>.
/// </summary>
public sealed class Engine
{
    private readonly List<GameObject> objects = [];

    // The same objects by layer, each list in creation order: a board's gems are found without
    // walking every other object of the scene.
    private readonly Dictionary<int, List<GameObject>> byLayer = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<GameObject> pendingDestroy = [];
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<Behaviour> frameSnapshot = [];

    // Kept between frames: a cascade removes gems on many of them.
    private readonly List<GameObject> doomedScratch = [];
    private readonly HashSet<GameObject> seenScratch = [];
    private bool applyingDestructions;
    private readonly List<Animator> animators = [];
    private long sequence;
    private int? sceneToLoad;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Log = new Log(options.WritableDataDir is null ? null : Path.Combine(options.WritableDataDir, "gemfall.log"), options.LogToConsole);
        Time = new GameTime();
        Input = new InputState();
        Physics = new Physics2D();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Random = new GameRandom(options.Seed);
        Resources = new TextResources(Log);
        Prefs = new PrefStore(options.DataDir is null ? null : Path.Combine(options.DataDir, "prefs.json"), Log, options.DataAccess);
        Audio = options.Audio ?? new RecordingAudioOutput();
        TextMeasurer = options.TextMeasurer ?? new ApproximateTextMeasurer();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        UI = new UISystem(this);
        GameThread = Environment.CurrentManagedThreadId;
    }

    public EngineOptions Options { get; }
    public Log Log { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public Physics2D Physics { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public GameRandom Random { get; }
    public TextResources Resources { get; }
    public PrefStore Prefs { get; }
    public IAudioOutput Audio { get; }
    public ITextMeasurer TextMeasurer { get; set; }
    public ScreenInfo Screen { get; }
    public UISystem UI { get; }

    /// <summary>The advertising service; null until the game installs one.</summary>
    public IAdvertisingClient? Advertising { get; set; }

    /// <summary>The analytics service; null until the game installs one.</summary>
    public IAnalyticsClient? Analytics { get; set; }

    /// <summary>
    /// Set when something changed how the next frame looks in a way the host cannot see in what
    /// is drawn (a resize, a pressed look); the host clears it once it has drawn.
    /// </summary>
    public bool RedrawRequested { get; set; } = true;

    /// <summary>False while the window is in the background or minimised.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Raised on the game thread, before the frame's handlers, when the window gains or loses focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>
    /// True when the next frame must come soon whatever is drawn: a routine waits for it, a
    /// tween plays, the pointer is held, work is queued, or a long frame left fixed steps over
    /// (they are run a few a frame). Otherwise the host may sleep until input arrives or
    /// <see cref="SecondsToNextWait"/> passes.
    /// </summary>
    public bool WantsNextFrame =>
        Routines.AnyWaitsForFrame || AnyAnimatorPlaying() || Input.PointerHeld || !posted.IsEmpty
        || sceneToLoad is not null || AnyNotStarted() || Time.Accumulator >= GameTime.FixedStep - 1e-7;

    /// <summary>Game seconds until the earliest timed routine falls due or the time asked for by <see cref="WakeAt"/>; null when neither.</summary>
    public double? SecondsToNextWait
    {
        get
        {
            var next = Routines.NextDueTime;
            if (wakeAt is { } w && (next is null || w < next))
            {
                next = w;
            }
            return next is { } t ? Math.Max(0.0, t - Time.Now) : null;
        }
    }

    /// <summary>
    /// Asks for a frame at game time <paramref name="time"/>: something shown changes then (a
    /// running clock's next second) though no routine waits for it, and a sleeping host must not
    /// show it late. The earliest of the times asked for holds until a frame reaches it.
    /// </summary>
    public void WakeAt(double time)
    {
        if (wakeAt is null || time < wakeAt)
        {
            wakeAt = time;
        }
    }

    private double? wakeAt;

    internal int GameThread { get; set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// This is the live list, not a copy: adding a behaviour while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>
    /// Searches the objects on every read, so keep the result when it is needed often. An active
    /// camera tagged MainCamera wins even over older ones; otherwise the earliest created active
    /// camera is used, or null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var o in objects)
            {
                if (!o.ActiveInHierarchy)
                {
                    continue;
                }
                var cam = o.GetComponent<Camera>();
                if (cam is null)
                {
                    continue;
                }
                if (o.Tag == "MainCamera")
                {
                    return cam;
                }
                first ??= cam;
            }
            return first;
        }
    }

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name, ++sequence);
        List(go);
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, false);
        }
        return go;
    }

    /// <summary>Builds a template's tree and places its root at a world position and rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, GameObject? parent = null)
    {
        var root = Renewed(template) ?? Built(template);
        root.Transform.SetParent(null, false);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            root.Transform.SetParent(parent.Transform, true);
        }
        return root;
    }

    private GameObject Built(Template template)
    {
        var root = template.Build(this);
        if (template.Renewable)
        {
            root.BuiltFrom = template;
            root.TreeSize = TreeSize(root);
        }
        return root;
    }

    /// <summary>A kept tree of the template brought back as a new one, or null when none is kept.</summary>
    private GameObject? Renewed(Template template)
    {
        if (!KeepsTrees || !kept.TryGetValue(template.Kind, out var trees) || !trees.TryPop(out var root))
        {
            return null;
        }
        // Numbered, listed and started in the order the builder made them, as if built now.
        renewing.Clear();
        Gather(root, renewing);
        renewing.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var go in renewing)
        {
            go.IsDestroyed = false;
            go.DestroyPending = false;
            go.Sequence = ++sequence;
            go.Visual.Reset();
            List(go);
        }
        renewingComponents.Clear();
        foreach (var go in renewing)
        {
            renewingComponents.AddRange(go.Components);
        }
        renewingComponents.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var c in renewingComponents)
        {
            c.IsDestroyed = false;
            if (c is Behaviour b)
            {
                b.Started = false;
            }
            Enlist(c);
        }
        renewing.Clear();
        renewingComponents.Clear();
        template.Renew(root);
        RedrawRequested = true;
        return root;
    }

    /// <summary>Destroyed trees of renewable templates, kept for their next instance; dropped with the scene.</summary>
    private readonly Dictionary<object, Stack<GameObject>> kept = [];
    private readonly List<GameObject> renewing = [];
    private readonly List<Component> renewingComponents = [];

    /// <summary>Off, every instance is built: tests compare the two.</summary>
    internal bool KeepsTrees { get; set; } = true;

    /// <summary>At most this many trees of one kind are kept.</summary>
    private const int MostKept = 32;

    private static int TreeSize(GameObject go)
    {
        var n = 1;
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            n += TreeSize(go.Transform.GetChild(i).GameObject);
        }
        return n;
    }

    private static void Gather(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            Gather(go.Transform.GetChild(i).GameObject, into);
        }
    }

    /// <summary>Removes an object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || go.DestroyPending)
        {
            return;
        }
        // Only flags and queues the object. IsDestroyed stays false until ApplyDestructions, so
        // its handlers still run for the rest of the frame.
        go.DestroyPending = true;
        pendingDestroy.Add(go);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        // LoadSceneNow looks at the flag on the root only, so marking a child keeps its whole
        // tree, siblings included.
        var root = go.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        root.GameObject.SurvivesLoad = true;
    }

    /// <summary>The first active object with this exact name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<T>() is { } t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing the list. GetComponent returns one match, so an object with two
    /// matching components adds only the first.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into)
        where T : class
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<T>() is { } t)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>Active objects on a layer, in creation order, into a caller's list.</summary>
    public void ObjectsOnLayer(int layer, List<GameObject> into)
    {
        if (!byLayer.TryGetValue(layer, out var listed))
        {
            return;
        }
        foreach (var o in listed)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy)
            {
                into.Add(o);
            }
        }
    }

    /// <summary>Files an object created or brought back just now; it is the newest, so it goes last.</summary>
    private void List(GameObject go)
    {
        objects.Add(go);
        OnLayer(go.Layer).Add(go);
    }

    private List<GameObject> OnLayer(int layer)
    {
        if (!byLayer.TryGetValue(layer, out var list))
        {
            list = [];
            byLayer[layer] = list;
        }
        return list;
    }

    /// <summary>Moves a listed object to its new layer's list, in its place by creation; an object not listed stays so.</summary>
    internal void OnLayerChanged(GameObject go, int from)
    {
        if (from == go.Layer || !byLayer.TryGetValue(from, out var old))
        {
            return;
        }
        var at = BySequence(old, go.Sequence);
        if (at < 0 || old[at] != go)
        {
            return;
        }
        old.RemoveAt(at);
        var list = OnLayer(go.Layer);
        list.Insert(~BySequence(list, go.Sequence), go);
    }

    /// <summary>The index of the sequence number in a list in creation order, or its insertion point's complement.</summary>
    private static int BySequence(List<GameObject> list, long sequence)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) / 2);
            var s = list[mid].Sequence;
            if (s == sequence)
            {
                return mid;
            }
            if (s < sequence)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
    }

    /// <summary>Queues work from any thread; it runs on the game thread at the start of the next frame.</summary>
    public void Post(Action work)
    {
        posted.Enqueue(work);
        WakeHost?.Invoke();
    }

    /// <summary>Called on the posting thread after <see cref="Post"/>: a host asleep between frames wakes for the work.</summary>
    public Action? WakeHost { get; set; }

    /// <summary>Asks for a scene to be loaded at the end of this frame.</summary>
    internal void RequestScene(int index) => sceneToLoad = index;

    /// <summary>Tells the game the window gained or lost focus; raises <see cref="FocusChanged"/> on a change.</summary>
    public void SetFocused(bool focused)
    {
        if (focused == IsFocused)
        {
            return;
        }
        IsFocused = focused;
        RedrawRequested = true;
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            Log.Error("A focus handler failed", e);
        }
    }

    /// <summary>
    /// Runs one frame with the input already fed. <paramref name="deltaTime"/> is the time that
    /// really passed; per-frame handlers see at most <see cref="EngineOptions.MaxFrameDelta"/> of it.
    /// </summary>
    public void Frame(float deltaTime)
    {
        var elapsed = Math.Max(0f, deltaTime);
        Time.FrameCount++;
        Time.FrameDelta = Math.Min(elapsed, Options.MaxFrameDelta);
        Time.Now += elapsed;
        if (wakeAt <= Time.Now)
        {
            wakeAt = null;
        }

        RunPosted();
        UI.ProcessInput();
        StartPending();

        Time.Accumulator += elapsed;
        // After a frame that wanted no next one, the time since was a host's sleep, not a stall:
        // its steps all run now (up to a second of them), cheaply, as nothing moves; a stall's
        // are spread over the frames after it.
        if (rested)
        {
            Time.Accumulator = Math.Min(Time.Accumulator, 1.0);
        }
        var most = rested ? int.MaxValue : GameTime.MaxFixedStepsPerFrame;
        var steps = 0;
        Time.InFixedStep = true;
        try
        {
            while (Time.Accumulator >= GameTime.FixedStep - 1e-7 && steps < most)
            {
                Time.Accumulator -= GameTime.FixedStep;
                steps++;
                ForEachRunning(static b => b.FixedUpdate());
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
        // Keep at most a second of backlog: a stall is caught up over the next frames, not all at once.
        Time.Accumulator = Math.Min(Time.Accumulator, 1.0);

        ForEachRunning(static b => b.Update());
        AnimateAll();
        Routines.ResumeDue();
        EndOfFrame();
        Input.EndFrame();
        rested = !WantsNextFrame;
    }

    private bool rested;

    internal void OnComponentAdded(Component c)
    {
        Enlist(c);
        c.OnAdded();
        RedrawRequested = true;
    }

    /// <summary>Numbers a component and files it with the behaviours, colliders and animators it is one of.</summary>
    private void Enlist(Component c)
    {
        c.Sequence = ++sequence;
        if (c is Behaviour b)
        {
            behaviours.Add(b);
        }
        if (c is Collider2D col)
        {
            Physics.Add(col);
        }
        if (c is Animator a)
        {
            animators.Add(a);
        }
    }

    internal void OnActiveChanged(GameObject go)
    {
        Physics.OnObjectChanged(go);
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            OnActiveChanged(go.Transform.GetChild(i).GameObject);
        }
        RedrawRequested = true;
    }

    internal void LoadSceneNow(int index)
    {
        // An unknown scene is refused before anything goes, so a bad index leaves the current one whole.
        if (!Scenes.Has(index))
        {
            Log.Error($"There is no scene {index}.");
            return;
        }
        foreach (var o in objects)
        {
            if (!RootOf(o).SurvivesLoad)
            {
                Destroy(o);
            }
        }
        ApplyDestructions();
        // The next scene builds its own pictures and templates: nothing of this one is handed out again.
        kept.Clear();
        Scenes.Build(index);
    }

    private static GameObject RootOf(GameObject o)
    {
        var t = o.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }
        return t.GameObject;
    }

    private void AnimateAll()
    {
        foreach (var a in animators)
        {
            if (a.IsPlaying)
            {
                a.Advance(Time.FrameDelta);
                RedrawRequested = true;
            }
        }
    }

    private bool AnyAnimatorPlaying()
    {
        foreach (var a in animators)
        {
            if (a.IsPlaying)
            {
                return true;
            }
        }
        return false;
    }

    private bool AnyNotStarted()
    {
        foreach (var b in behaviours)
        {
            if (!b.Started && b.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private void RunPosted()
    {
        // Only what was queued before this frame began; work posted meanwhile waits for the next.
        var n = posted.Count;
        for (var i = 0; i < n && posted.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error("Posted work failed", e);
            }
        }
    }

    private void StartPending()
    {
        // The count is taken first, so behaviours added by a Start call wait for the next frame;
        // the second bound covers a list that got shorter meanwhile.
        var n = behaviours.Count;
        for (var i = 0; i < n && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.Started && b.IsActiveAndEnabled)
            {
                // Set before the call, so a Start that throws is not retried and the behaviour
                // still gets its updates.
                b.Started = true;
                Invoke(b, static x => x.Start());
            }
        }
    }

    private void ForEachRunning(Action<Behaviour> handler)
    {
        frameSnapshot.Clear();
        // Handlers may add behaviours, which would break a walk over the original list. The check
        // below is made just before each call, so a behaviour disabled by an earlier handler is
        // skipped.
        frameSnapshot.AddRange(behaviours);
        foreach (var b in frameSnapshot)
        {
            if (b.Started && b.IsActiveAndEnabled)
            {
                Invoke(b, handler);
            }
        }
    }

    private void Invoke(Behaviour b, Action<Behaviour> handler)
    {
        try
        {
            handler(b);
        }
        catch (Exception e)
        {
            // A failing handler must not take the frame down with it.
            Log.Error($"{b.GetType().Name} on {b.GameObject.Name}", e);
        }
    }

    private void EndOfFrame()
    {
        ApplyDestructions();
        if (sceneToLoad is { } index)
        {
            // Cleared before loading, so a scene requested while this one is being built is kept
            // for the end of the next frame.
            sceneToLoad = null;
            LoadSceneNow(index);
        }
    }

    private void ApplyDestructions()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }
        // A scene loaded from a destroy handler comes back here: it gets lists of its own.
        var nested = applyingDestructions;
        applyingDestructions = true;
        var doomed = nested ? [] : doomedScratch;
        var seen = nested ? [] : seenScratch;
        foreach (var go in pendingDestroy)
        {
            Collect(go, doomed, seen);
        }
        pendingDestroy.Clear();
        foreach (var go in doomed)
        {
            go.MarkDestroyed();
        }
        foreach (var go in doomed)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Collider2D col)
                {
                    Physics.Remove(col);
                }
                try
                {
                    c.OnDestroyed();
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name} on {go.Name} failed while destroyed", e);
                }
            }
        }
        foreach (var go in doomed)
        {
            if (go.Transform.Parent is { } p && !p.GameObject.IsDestroyed)
            {
                go.Transform.DetachFromParentForDestroy();
            }
            Keep(go);
        }
        doomed.Clear();
        seen.Clear();
        applyingDestructions = nested;
        objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var list in byLayer.Values)
        {
            list.RemoveAll(static o => o.IsDestroyed);
        }
        behaviours.RemoveAll(static b => b.IsDestroyed);
        animators.RemoveAll(static a => a.IsDestroyed);
        Routines.Sweep();
        RedrawRequested = true;
    }

    /// <summary>Keeps a destroyed tree of a renewable template, whole, for its next instance.</summary>
    private void Keep(GameObject go)
    {
        if (go.BuiltFrom is not { } template || go.Transform.Parent is not null || TreeSize(go) != go.TreeSize)
        {
            return;
        }
        if (!kept.TryGetValue(template.Kind, out var trees))
        {
            trees = new Stack<GameObject>(MostKept);
            kept[template.Kind] = trees;
        }
        if (trees.Count < MostKept)
        {
            trees.Push(go);
        }
    }

    private static void Collect(GameObject go, List<GameObject> into, HashSet<GameObject> seen)
    {
        if (go.IsDestroyed || !seen.Add(go))
        {
            return;
        }
        go.DestroyPending = true;
        into.Add(go);
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            Collect(go.Transform.GetChild(i).GameObject, into, seen);
        }
    }
}

/// <summary>The game viewport in pixels.</summary>
public sealed class ScreenInfo
{
    internal ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        // Sizes below 1 become 1: Resize(0, 300) gives 1 by 300.
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
