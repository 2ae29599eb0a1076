namespace ObstacleCourse.Services.Online;

public enum OnlineServicesState
{
    Uninitialized,
    Initializing,
    Initialized,
    Failed,
}

/// <summary>The online services could not be initialised; the message says why.</summary>
public sealed class ServicesInitializationException : Exception
{
    public ServicesInitializationException(string message)
        : base(message)
    {
    }
}

/// <summary>The online services' initialisation; awaiting it throws <see cref="ServicesInitializationException"/> on failure.</summary>
public sealed class ServicesInitialization : ServiceOperation
{
    internal ServicesInitialization(ServiceDispatcher dispatcher)
        : base(dispatcher)
    {
    }

    /// <summary>Set when the initialisation failed.</summary>
    public string? ErrorMessage { get; internal set; }

    internal override void ThrowIfFailed()
    {
        if (ErrorMessage is not null)
        {
            throw new ServicesInitializationException(ErrorMessage);
        }
    }
}

/// <summary>The online services the remote configuration runs on.</summary>
public sealed class OnlineServices
{
    private readonly ServiceRuntime runtime;
    private ServicesInitialization? initialization;

    internal OnlineServices(ServiceRuntime runtime) => this.runtime = runtime;

    public OnlineServicesState State { get; private set; }

    /// <summary>Initialises the services once; later calls return the same operation.</summary>
    public ServicesInitialization InitializeAsync()
    {
        runtime.Record(ServiceNames.Online, nameof(InitializeAsync));
        if (initialization is not null)
        {
            return initialization;
        }

        var operation = new ServicesInitialization(runtime.Dispatcher);
        initialization = operation;
        State = OnlineServicesState.Initializing;
        var backend = runtime.Profile.OnlineServices;
        string? failure = runtime.Engine.IsOnline ? backend.FailureMessage : "No internet connection.";
        runtime.Dispatcher.ReportAfter(backend.InitDelaySeconds, () =>
        {
            operation.ErrorMessage = failure;
            State = failure is null ? OnlineServicesState.Initialized : OnlineServicesState.Failed;
            operation.Finish();
        });
        return operation;
    }
}
