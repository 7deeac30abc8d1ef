using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// The scene and its frame loop: runs the frame, keeps the objects and hands routines, tweens and
/// animators to their systems. One frame, in this order:
///   1. input: devices were read by the host; UI input is routed (touches, pointer, selection,
///      the focus of panels), then pending starts and components' OnInput in creation order
///   2. zero or more fixed steps of 0.02 scaled seconds: pending starts, components' OnFixedStep
///      in creation order, then 2D bodies; a latched button press is released after the first step
///   3. pending starts, then components' OnFrame in creation order
///   4. routines resume (none while the time scale is 0)
///   5. tweens advance
///   6. animators advance and fire their events
///   7. end of frame: end-of-frame waits resume, timed and queued destruction, level reload
/// The host draws after that. The frame runs at the time scale it started with. Every call into
/// game code is guarded: an exception is logged once with the object and operation, that
/// operation ends, and the frame goes on.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? current;
    /// <summary>The world whose frame is running (or the last one created).</summary>
    public static World? Current { get => current; set => current = value; }

    readonly List<SceneObject> objects = new();
    readonly List<Component> components = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> startBatch = new();
    readonly List<SceneObject> destroyQueue = new();
    /// <summary>Objects destroyed with a delay, with the scaled time at which they go.</summary>
    readonly List<(SceneObject obj, double due)> timedDestroy = new();
    readonly List<Body2D> bodies = new();
    // The components whose type has an input step, a fixed step or a frame of its own, in the
    // order of the list of all: a crowd's sprites, bodies and parts have none, and calling them
    // for nothing was most of a crowded frame.
    readonly List<Component> inputting = new(), stepping = new(), framing = new();
    readonly Dictionary<Type, (bool Inputs, bool Steps, bool Frames)> hooksOf = new();
    readonly List<Component> deferredCreate = new();
    readonly CloneMap cloneMap = new();
    readonly ClonePool pool = new();
    readonly List<Component> cloneMade = new();
    bool cloning;
    int batchDepth;
    long nextId = 1;
    long hierarchyVersion;

    /// <summary>Changes whenever an object comes or goes, is switched on or off or moves to another
    /// parent, or a component comes, goes or is switched: what is cached about the hierarchy
    /// (activity, the UI's list) is good while it stays the same.</summary>
    internal long HierarchyVersion => hierarchyVersion;
    /// <summary>Moves whenever an object or a component is made (a clone among them).</summary>
    public long IdsIssued => nextId;
    internal void HierarchyChanged() => hierarchyVersion++;
    bool componentsDirty;
    /// <summary>Destroyed components still in the lists of components, which pass them over.</summary>
    int deadComponents;
    Action<World>? levelBuilder;
    bool reloadRequested;
    readonly Dictionary<Type, object> states = new();
    Type? lastStateType;
    object? lastState;

    public GameTime Time { get; } = new();
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public RoutineSystem Routines { get; }
    public TweenSystem Tweens { get; }
    public AnimationSystem Animation { get; }
    public InputModel Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    /// <summary>Calls out to the program hosting the game.</summary>
    public HostCalls Host { get; }
    public Camera2D? Camera { get; set; }
    /// <summary>What the game keeps between runs; the host may replace it with a file of the player's.</summary>
    public IRecordStore Records { get; set; } = new MemoryRecords();
    /// <summary>The player's choices of how the game is shown (touch controls, shakes and flashes).</summary>
    public Hosting.PlayerOptions Options { get; set; } = new();
    /// <summary>Flashes, sparks and punches of the view, for the eye only (see <see cref="ViewEffects"/>).</summary>
    public ViewEffects View { get; }
    /// <summary>The phase running now, for tests and diagnostics.</summary>
    public FramePhase Phase { get; private set; }

    public World(long seed = 1, GameLog? log = null)
    {
        Log = log ?? new GameLog();
        Random = new GameRandom(seed);
        View = new ViewEffects(this, seed);
        Routines = new RoutineSystem(this);
        Tweens = new TweenSystem(this);
        Animation = new AnimationSystem(this);
        Input = new InputModel(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Host = new HostCalls(this);
        current = this;
    }

    /// <summary>
    /// This world's piece of state of type <typeparamref name="T"/>, made on first use and kept as
    /// long as the world: where a game keeps what belongs to the game being played (its flags, its
    /// screens, its registry), so that two worlds in one process never share it.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        // the game asks for its own piece many times a step: the last one asked for is kept at hand
        if (lastStateType == typeof(T)) return (T)lastState!;
        if (!states.TryGetValue(typeof(T), out var s)) states.Add(typeof(T), s = new T());
        lastStateType = typeof(T);
        lastState = s;
        return (T)s;
    }

    public IReadOnlyList<SceneObject> Objects => objects;
    public int LiveObjectCount => objects.Count;

    // ---------------------------------------------------------------- creation

    public SceneObject CreateObject(string? name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, parent?.SceneObject.IsTemplate ?? false, nextId++);
        if (!o.IsTemplate) { objects.Add(o); hierarchyVersion++; }
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>A stored object that never runs; clone it into the scene with <see cref="Clone"/>.</summary>
    public SceneObject CreateTemplate(string? name, Transform? parent = null)
    {
        if (parent != null && !parent.SceneObject.IsTemplate)
            throw new InvalidOperationException("a template's parent must be a template");
        var o = new SceneObject(this, name, true, nextId++);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>While a batch is open (level loading), creation hooks wait until the batch closes,
    /// so every object of the level exists with its values before any OnCreate runs.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth == 0) return;
        if (--batchDepth > 0) return;
        for (int i = 0; i < deferredCreate.Count; i++)
        {
            var c = deferredCreate[i];
            if (!c.destroyed && c.SceneObject.ActiveInHierarchy) Activate(c);
        }
        deferredCreate.Clear();
    }

    internal void RegisterComponent(Component c)
    {
        c.order = nextId++;
        components.Add(c);
        var (inputs, steps, frames) = HooksOf(c.GetType());
        if (inputs) inputting.Add(c);
        if (steps) stepping.Add(c);
        if (frames) framing.Add(c);
        hierarchyVersion++;
        if (c is UiElement e) Ui.Register(e);
        if (c is Body2D b) bodies.Add(b);
        if (batchDepth > 0) { deferredCreate.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    (bool Inputs, bool Steps, bool Frames) HooksOf(Type type)
    {
        if (hooksOf.TryGetValue(type, out var hooks)) return hooks;
        static bool Overrides(Type type, string name)
        {
            foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                if (m.Name == name && m.GetParameters().Length == 0 && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    return true;
            return false;
        }
        hooks = (Overrides(type, nameof(Component.OnInput)), Overrides(type, nameof(Component.OnFixedStep)), Overrides(type, nameof(Component.OnFrame)));
        hooksOf[type] = hooks;
        return hooks;
    }

    void Activate(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            Guard(c, Hook.OnCreate);
        }
        if (c.Enabled && !c.destroyed && c.SceneObject.ActiveInHierarchy)
        {
            CallEnable(c);
            QueueStart(c);
        }
    }

    internal void CallEnable(Component c)
    {
        if (c.enabledHooked) return;
        c.enabledHooked = true;
        Guard(c, Hook.OnEnable);
    }

    internal void CallDisable(Component c)
    {
        if (!c.enabledHooked) return;
        c.enabledHooked = false;
        Guard(c, Hook.OnDisable);
    }

    internal void QueueStart(Component c)
    {
        if (c.started || c.startQueued) return;
        c.startQueued = true;
        startQueue.Add(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.destroyed) continue;
            if (active) Activate(c);
            else
            {
                CallDisable(c);
                Routines.StopAllOf(c);
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf) OnActiveChanged(child, active);
        }
    }

    /// <summary>Clones a template (or a live object) with all its children and components; the
    /// copies keep the original's field values. Creation hooks run before this returns.</summary>
    public SceneObject Clone(SceneObject? original, Transform? parent = null) => Clone(original, parent, reusing: false);

    /// <summary>A clone of a template as <see cref="Clone"/> makes it, which may be an earlier
    /// clone of the same template taken up again once it has gone (see <see cref="ClonePool"/>):
    /// for what is made and dropped by the hundred, the effects and sounds of a fight. Its caller
    /// and everyone else let go of it once it has gone, as of any destroyed object. A live
    /// object to copy is cloned afresh.</summary>
    public SceneObject CloneReusing(SceneObject template, Transform? parent = null) => Clone(template, parent, reusing: true);

    SceneObject Clone(SceneObject? original, Transform? parent, bool reusing)
    {
        if (!SceneObject.Exists(original)) throw new ArgumentException("cannot clone a destroyed or missing object");
        // a kept clone waits destroyed, so it reads as null to == and !=
        var kept = reusing && original.IsTemplate ? pool.Take(original) : null;
        // The map and the list are kept for the next clone; a clone made from inside an
        // AfterClone hook gets its own.
        bool reuse = !cloning;
        var map = reuse ? cloneMap : new CloneMap();
        var made = reuse ? cloneMade : new List<Component>();
        cloning = true;
        SceneObject root;
        try
        {
            root = kept is not null ? TakeUp(original, kept, parent, map) : CopyTree(original, parent, map);
            CollectComponents(root, made);
            bool keep = reusing && original.IsTemplate;
            for (int i = 0; i < made.Count; i++) map.FixFields(made[i], takenUp: kept is not null, keep);
            for (int i = 0; i < made.Count; i++) Guard(made[i], Hook.AfterClone, map);
            BeginBatch();
            for (int i = 0; i < made.Count; i++) RegisterComponent(made[i]);
        }
        finally
        {
            if (reuse) { cloning = false; map.Clear(); made.Clear(); }
        }
        // Creation hooks run here, and may clone again.
        EndBatch();
        if (reusing && kept is null && original.IsTemplate) pool.Adopt(original, root);
        return root;
    }

    /// <summary>A kept clone made again as <see cref="CopyTree"/> makes a fresh one: new ids in the
    /// same order, and the template's names, activity, placing and component fields.</summary>
    SceneObject TakeUp(SceneObject template, SceneObject root, Transform? parent, CloneMap map)
    {
        int at = 0;
        Renew(template, root, parent, root.pooledParts, ref at, map);
        return root;
    }

    void Renew(SceneObject src, SceneObject o, Transform? parent, SceneObject[]? parts, ref int at, CloneMap map)
    {
        o.Renew(src, nextId++);
        objects.Add(o);
        hierarchyVersion++;
        map.Add(src, o);
        map.Add(src.Transform, o.Transform);
        o.Transform.Relink(parent);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalScale = src.Transform.LocalScale;
        o.Transform.LocalEulerAngles = src.Transform.LocalEulerAngles;
        for (int j = 0; j < src.components.Count; j++)
        {
            Component sc = src.components[j], cc = o.components[j];
            var own = CloneMap.StillHeld(cc);
            ClonePool.CopyFields(sc, cc);
            cc.ownCopies = own; // refilled from the template's by FixFields
            cc.owner = o;
            cc.created = cc.started = cc.startQueued = cc.enabledHooked = cc.destroyed = false;
            map.Add(sc, cc);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            Renew(src.Transform.GetChild(i).SceneObject, parts![at++], o.Transform, parts, ref at, map); // a kept clone's parts match its template's
    }

    SceneObject CopyTree(SceneObject src, Transform? parent, CloneMap map)
    {
        var o = new SceneObject(this, src.Name, false, nextId++) { Tag = src.Tag };
        objects.Add(o);
        hierarchyVersion++;
        map.Add(src, o);
        map.Add(src.Transform, o.Transform);
        if (!src.ActiveSelf) o.SetActive(false);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalScale = src.Transform.LocalScale;
        o.Transform.LocalEulerAngles = src.Transform.LocalEulerAngles;
        o.components.Capacity = src.components.Count;
        o.Transform.ReserveChildren(src.Transform.ChildCount);
        for (int i = 0; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed) continue;
            var cc = sc.ShallowCopy();
            cc.owner = o;
            cc.created = cc.started = cc.startQueued = cc.enabledHooked = cc.destroyed = false;
            o.components.Add(cc);
            map.Add(sc, cc);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(src.Transform.GetChild(i).SceneObject, o.Transform, map);
        return o;
    }

    static void CollectComponents(SceneObject o, List<Component> into)
    {
        into.AddRange(o.components);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectComponents(o.Transform.GetChild(i).SceneObject, into);
    }

    // ---------------------------------------------------------------- lookup

    /// <summary>The live object with this name (active ones first), or null.</summary>
    public SceneObject? Find(string name)
    {
        SceneObject? inactive = null;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || o.Name != name) continue;
            if (o.ActiveInHierarchy) return o;
            inactive ??= o;
        }
        return inactive;
    }

    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed && components[i].SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object at the end of this frame, or after a delay in scaled seconds
    /// counted like a routine's wait: it goes at the end of the frame in which a routine waiting
    /// as long from the same moment resumes.</summary>
    public void Destroy(SceneObject? o, float delay = 0)
    {
        if (!SceneObject.Exists(o)) return;
        if (o.IsTemplate) { o.destroyed = true; hierarchyVersion++; return; }
        if (delay > 0) { timedDestroy.Add((o, Time.DueAfter(delay))); return; }
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        while (o.Transform.ChildCount > 0)
        {
            var child = o.Transform.GetChild(o.Transform.ChildCount - 1).SceneObject;
            DestroyNow(child);
        }
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.destroyed) continue;
            if (c.created)
            {
                CallDisable(c);
                Guard(c, Hook.OnDestroyed);
            }
            c.destroyed = true;
            deadComponents++;
        }
        o.destroyed = true;
        if (o.pooledFrom is not null) pool.Destroyed(o);
        hierarchyVersion++;
        o.Transform.Parent?.RemoveChildForDestroy(o.Transform);
        componentsDirty = true;
    }

    // ---------------------------------------------------------------- level

    /// <summary>Builds the level now and remembers how, so <see cref="ReloadLevel"/> can build it again.</summary>
    public void LoadLevel(Action<World> builder)
    {
        levelBuilder = builder;
        BeginBatch();
        try { builder(this); }
        finally { EndBatch(); }
    }

    /// <summary>At the end of this frame: destroy everything not kept alive and build the level again.</summary>
    public void ReloadLevel() => reloadRequested = true;

    void DoReload()
    {
        reloadRequested = false;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (o.destroyed || o.Transform.Parent != null) continue;
            if (!o.KeepAlive) DestroyNow(o);
        }
        timedDestroy.Clear();
        destroyQueue.Clear();
        Compact(all: true);
        pool.Clear();
        Tweens.RemoveDead();
        View.Clear();
        if (levelBuilder != null)
        {
            BeginBatch();
            try { levelBuilder(this); }
            catch (Exception e) { Log.Fault("level", "reload", e); }
            finally { EndBatch(); }
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Advances the world by one frame (1/60 s of game time times the time scale).</summary>
    public void Frame()
    {
        current = this;
        float scaledDt = Time.BeginFrame();

        Phase = FramePhase.Input;
        Input.BeginFrame();
        Ui.Route();
        RunStarts();   // so a component made since the last frame takes this frame's input
        int inputCount = inputting.Count;
        for (int i = 0; i < inputCount; i++)
        {
            var c = inputting[i];
            if (c.started && c.IsActiveAndEnabled) Guard(c, Hook.OnInput);
        }

        Phase = FramePhase.FixedStep;
        Time.fixedAccumulator += scaledDt;
        while (Time.fixedAccumulator >= GameTime.FixedStepSeconds - 1e-9)
        {
            Time.fixedAccumulator -= GameTime.FixedStepSeconds;
            FixedStep();
        }

        Phase = FramePhase.Frame;
        RunStarts();
        int count = framing.Count;
        for (int i = 0; i < count; i++)
        {
            var c = framing[i];
            if (c.started && c.IsActiveAndEnabled) Guard(c, Hook.OnFrame);
        }

        Phase = FramePhase.Routines;
        Routines.Resume(scaledDt);

        Phase = FramePhase.Tweens;
        Tweens.Advance(scaledDt, GameTime.FrameSeconds);

        Phase = FramePhase.Animators;
        Animation.Advance(scaledDt);

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame(scaledDt);
        Audio.EndFrame();
        View.Advance(scaledDt);
        EndOfFrameDestruction();
        if (reloadRequested) DoReload();

        Time.EndFrame();
        Phase = FramePhase.Idle;
    }

    void FixedStep()
    {
        Time.InFixedStep = true;
        RunStarts();
        int count = stepping.Count;
        for (int i = 0; i < count; i++)
        {
            var c = stepping[i];
            if (c.started && c.IsActiveAndEnabled) Guard(c, Hook.OnFixedStep);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.destroyed && b.IsActiveAndEnabled) b.Integrate(GameTime.FixedStepSeconds);
        }
        Time.FixedSteps++;
        Time.InFixedStep = false;
        Input.EndFixedStep();
    }

    void RunStarts()
    {
        // Starts may create objects whose starts run in the same pass.
        for (int pass = 0; startQueue.Count > 0 && pass < 16; pass++)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.startQueued = false;
                if (c.destroyed || c.started) continue;
                if (!c.IsActiveAndEnabled) continue;
                c.started = true;
                Guard(c, Hook.OnStart);
            }
        }
    }

    void EndOfFrameDestruction()
    {
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (o, due) = timedDestroy[i];
            if (o.destroyed) { timedDestroy.RemoveAt(i); continue; }
            if (!Time.IsDue(due)) continue;
            timedDestroy.RemoveAt(i);
            if (!o.destroyQueued) { o.destroyQueued = true; destroyQueue.Add(o); }
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (componentsDirty) Compact();
    }

    void Compact(bool all = false)
    {
        componentsDirty = false;
        // The lists of components are long and pass the destroyed over: they are swept once an
        // eighth of them has gone, not after every frame with a destruction; and whenever a kept
        // clone has gone, as its components come back to life when it is taken up again.
        if (all || pool.HasGone || deadComponents * 8 >= components.Count)
        {
            deadComponents = 0;
            components.RemoveAll(static c => c.destroyed);
            inputting.RemoveAll(static c => c.destroyed);
            stepping.RemoveAll(static c => c.destroyed);
            framing.RemoveAll(static c => c.destroyed);
        }
        objects.RemoveAll(static o => o.destroyed);
        bodies.RemoveAll(static b => b.destroyed);
        Routines.RemoveDead();
        Tweens.RemoveDead();
        Animation.RemoveDead();
        if (pool.HasGone)
        {
            // every system has let go of them now; a timed destruction still listed is void
            timedDestroy.RemoveAll(static t => t.obj.destroyed);
            pool.Release();
        }
    }

    // ---------------------------------------------------------------- guarded calls

    /// <summary>The component hooks the world calls; a fault is logged under the hook's name.</summary>
    enum Hook : byte { OnCreate, OnEnable, OnStart, OnFixedStep, OnInput, OnFrame, OnDisable, AfterClone, OnDestroyed }

    void Guard(Component c, Hook hook, CloneMap? map = null)
    {
        try
        {
            switch (hook)
            {
                case Hook.OnCreate: c.OnCreate(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.OnStart: c.OnStart(); break;
                case Hook.OnFixedStep: c.OnFixedStep(); break;
                case Hook.OnInput: c.OnInput(); break;
                case Hook.OnFrame: c.OnFrame(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.AfterClone: c.AfterClone(map!); break; // given with that hook
                case Hook.OnDestroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            Log.Fault(c.SafeName, c.GetType().Name + "." + hook, e);
        }
    }

    /// <summary>Runs a callback from game code with the same containment as component hooks.</summary>
    public void Guard(string objectName, string operation, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Fault(objectName, operation, e); }
    }
}

public enum FramePhase { Idle, Input, FixedStep, Frame, Routines, Tweens, Animators, EndOfFrame }
