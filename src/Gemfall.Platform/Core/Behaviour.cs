namespace Gemfall.Platform;

/// <summary>
/// A component with handlers that the engine calls. The order is written once, here:
/// <list type="number">
/// <item>work posted from other threads runs at the start of the frame;</item>
/// <item><see cref="Start"/> runs once, on the first frame the behaviour is enabled on an active object;</item>
/// <item><see cref="FixedUpdate"/> runs once per 0.02 s of accumulated frame time;</item>
/// <item><see cref="Update"/> runs once per frame;</item>
/// <item>routines resume after every handler of the frame has run;</item>
/// <item>destruction happens at the end of the frame, and <see cref="Component.OnDestroyed"/> runs then.</item>
/// </list>
/// Behaviours run in the order they were created; on one object, in the order they were added.
/// A behaviour that is created during a frame starts on the next one.
/// </summary>
public abstract class Behaviour : Component
{
    public bool Enabled { get; set; } = true;
    public bool Started { get; internal set; }

    /// <summary>Enabled and on an object that is active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    /// <summary>
    /// Starts a routine owned by this behaviour's object. Its first step runs inside this call;
    /// it ends when it finishes or when the object is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected Physics2D Physics => Engine.Physics;
    protected Log Log => Engine.Log;
}
