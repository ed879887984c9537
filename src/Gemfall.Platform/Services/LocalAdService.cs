namespace Gemfall.Platform;

public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>Puts a shown house advert on screen; the game draws it. Called on the game thread.</summary>
public interface IAdPresenter
{
    void Present(AdPresentation presentation);
}

/// <summary>
/// The house-advert service the game ships with: nothing is fetched and nothing leaves the
/// machine. An advert "loads" a short while of game time after it is requested and is shown
/// by an <see cref="IAdPresenter"/>. Its events are raised on a worker thread, one after the
/// other in the order they happened, as a networked service's would be.
/// </summary>
public sealed class LocalAdService : IAdvertisingClient
{
    /// <summary>Game seconds from a request until the advert is ready.</summary>
    public const double LoadDelay = 1.0;

    /// <summary>An interstitial can be closed after this many seconds.</summary>
    public const double InterstitialCloseAfter = 3.0;

    /// <summary>A rewarded advert pays once it has run this long; it can be closed earlier, for nothing.</summary>
    public const double RewardedLength = 5.0;

    private readonly Func<double> clock;
    private readonly IAdPresenter presenter;
    private readonly Log log;
    private readonly object gate = new();
    private readonly List<(AdFormat Format, string UnitId, AdRequest Request)> requests = [];
    private Task delivery = Task.CompletedTask;

    /// <param name="clock">Game seconds; loading and the advert's timings follow it, not the wall clock.</param>
    public LocalAdService(Func<double> clock, IAdPresenter presenter, Log log)
    {
        this.clock = clock;
        this.presenter = presenter;
        this.log = log;
    }

    /// <summary>False makes every load fail with "no fill", as an empty advert inventory would.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Every load request so far, in order.</summary>
    public IReadOnlyList<(AdFormat Format, string UnitId, AdRequest Request)> Requests
    {
        get
        {
            lock (gate)
            {
                return requests.ToArray();
            }
        }
    }

    /// <summary>Adverts put on screen so far.</summary>
    public int Shown { get; private set; }

    /// <summary>Completes once every event raised so far has been delivered to its handlers.</summary>
    public Task Delivered
    {
        get
        {
            lock (gate)
            {
                return delivery;
            }
        }
    }

    internal double Now => clock();

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this, unitId);

    internal void Raise(Action handlers)
    {
        lock (gate)
        {
            delivery = delivery.ContinueWith(
                _ =>
                {
                    try
                    {
                        handlers();
                    }
                    catch (Exception e)
                    {
                        log.Error("An advert event handler failed", e);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    private void Record(AdFormat format, string unitId, AdRequest request)
    {
        lock (gate)
        {
            requests.Add((format, unitId, request));
        }
    }

    private void Present(AdPresentation presentation)
    {
        Shown++;
        presenter.Present(presentation);
    }

    internal abstract class Advert(LocalAdService service, string unitId, AdFormat format) : IAdvert
    {
        private State state;
        private double readyAt;

        private enum State
        {
            New,
            Loading,
            Failed,
            Loaded,
            Showing,
            Used,
        }

        public string UnitId { get; } = unitId;

        public AdFormat Format { get; } = format;

        internal LocalAdService Service { get; } = service;

        public event EventHandler<AdFailedEventArgs>? FailedToLoad;

        public event EventHandler? Closed;

        public bool IsLoaded()
        {
            if (state == State.Loading && Service.Now >= readyAt)
            {
                state = State.Loaded;
            }
            return state == State.Loaded;
        }

        public void LoadAd(AdRequest request)
        {
            if (state != State.New)
            {
                Service.log.Error($"The advert for {UnitId} was already requested; an advert loads once.");
                return;
            }
            Service.Record(Format, UnitId, request);
            if (!Service.Fill || string.IsNullOrWhiteSpace(UnitId))
            {
                state = State.Failed;
                var why = new AdFailedEventArgs(string.IsNullOrWhiteSpace(UnitId) ? "no unit id" : "no fill for " + UnitId);
                Service.Raise(() => FailedToLoad?.Invoke(this, why));
                return;
            }
            state = State.Loading;
            readyAt = Service.Now + LoadDelay;
        }

        public void Show()
        {
            if (!IsLoaded())
            {
                return;
            }
            state = State.Showing;
            Service.Present(new AdPresentation(this));
        }

        internal void OnClosed()
        {
            state = State.Used;
            Service.Raise(() => Closed?.Invoke(this, EventArgs.Empty));
        }

        internal virtual void OnRewardEarned()
        {
        }
    }

    private sealed class Interstitial(LocalAdService service, string unitId) : Advert(service, unitId, AdFormat.Interstitial), IInterstitialAd
    {
    }

    private sealed class Rewarded(LocalAdService service, string unitId) : Advert(service, unitId, AdFormat.Rewarded), IRewardedAd
    {
        public event EventHandler<AdRewardEventArgs>? UserEarnedReward;

        internal override void OnRewardEarned()
        {
            var args = new AdRewardEventArgs("crystal", 1);
            Service.Raise(() => UserEarnedReward?.Invoke(this, args));
        }
    }
}

/// <summary>
/// A house advert on screen. The presenter calls <see cref="Update"/> every frame and
/// <see cref="Close"/> when the player closes it; the timings are kept here, on the service's clock.
/// </summary>
public sealed class AdPresentation
{
    private readonly LocalAdService.Advert advert;
    private readonly double shownAt;

    internal AdPresentation(LocalAdService.Advert advert)
    {
        this.advert = advert;
        shownAt = advert.Service.Now;
    }

    public AdFormat Format => advert.Format;

    public string UnitId => advert.UnitId;

    public double Elapsed => advert.Service.Now - shownAt;

    /// <summary>Seconds until the close control may be used; a rewarded advert can always be closed.</summary>
    public double CloseIn => Format == AdFormat.Interstitial ? Math.Max(0.0, LocalAdService.InterstitialCloseAfter - Elapsed) : 0.0;

    public bool CanClose => !IsClosed && CloseIn <= 0.0;

    /// <summary>Seconds until a rewarded advert pays; 0 for an interstitial.</summary>
    public double RewardIn => Format == AdFormat.Rewarded ? Math.Max(0.0, LocalAdService.RewardedLength - Elapsed) : 0.0;

    public bool RewardEarned { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>Pays a rewarded advert once it has run its length.</summary>
    public void Update()
    {
        if (Format == AdFormat.Rewarded && !RewardEarned && !IsClosed && RewardIn <= 0.0)
        {
            RewardEarned = true;
            advert.OnRewardEarned();
        }
    }

    /// <summary>Closes the advert if it may be closed now; a rewarded advert closed before its end pays nothing.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }
        Update();
        IsClosed = true;
        advert.OnClosed();
        return true;
    }
}
