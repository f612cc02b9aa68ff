namespace Jointwave.MediaPipe;

/// <summary>The kind of a failure, with the numbering of the usual canonical status codes.</summary>
public enum StatusCode
{
    Ok = 0,
    Cancelled = 1,
    Unknown = 2,
    InvalidArgument = 3,
    DeadlineExceeded = 4,
    NotFound = 5,
    AlreadyExists = 6,
    PermissionDenied = 7,
    ResourceExhausted = 8,
    FailedPrecondition = 9,
    Aborted = 10,
    OutOfRange = 11,
    Unimplemented = 12,
    Internal = 13,
    Unavailable = 14,
    DataLoss = 15,
    Unauthenticated = 16,
}

/// <summary>The outcome of an operation: <see cref="Ok"/>, or a code with a message saying what went wrong.</summary>
/// <remarks>Graph operations report failures as statuses instead of throwing; <see cref="ThrowIfNotOk"/> turns one into an exception.</remarks>
public sealed class Status
{
    /// <summary>Success.</summary>
    public static readonly Status Ok = new(StatusCode.Ok, "");

    /// <summary>
    /// What a source calculator returns from Process when it has nothing more to produce; the graph then closes its
    /// outputs. It is not an error.
    /// </summary>
    public static readonly Status Stop = new(StatusCode.OutOfRange, "Stop: the source has no more packets.");

    public Status(StatusCode code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    public StatusCode Code { get; }
    public string Message { get; }
    public bool IsOk => Code == StatusCode.Ok;

    public static Status InvalidArgument(string message) => new(StatusCode.InvalidArgument, message);
    public static Status NotFound(string message) => new(StatusCode.NotFound, message);
    public static Status AlreadyExists(string message) => new(StatusCode.AlreadyExists, message);
    public static Status FailedPrecondition(string message) => new(StatusCode.FailedPrecondition, message);
    public static Status Internal(string message) => new(StatusCode.Internal, message);
    public static Status Unavailable(string message) => new(StatusCode.Unavailable, message);
    public static Status Unimplemented(string message) => new(StatusCode.Unimplemented, message);
    public static Status Cancelled(string message) => new(StatusCode.Cancelled, message);
    public static Status Unknown(string message) => new(StatusCode.Unknown, message);

    /// <summary>A status made from an exception thrown by user code (a calculator, a listener).</summary>
    public static Status FromException(Exception e, string context) =>
        new(StatusCode.Unknown, $"{context}: {e.GetType().Name}: {e.Message}");

    /// <summary>Throws <see cref="StatusException"/> unless this is <see cref="Ok"/>.</summary>
    public void ThrowIfNotOk()
    {
        if (!IsOk)
            throw new StatusException(this);
    }

    /// <summary>The same code with <paramref name="prefix"/> before the message.</summary>
    public Status WithPrefix(string prefix) => IsOk ? this : new Status(Code, $"{prefix}{Message}");

    public override string ToString() => IsOk ? "OK" : $"{Code}: {Message}";
}

/// <summary>An exception that carries a non-OK <see cref="Status"/>.</summary>
public sealed class StatusException : Exception
{
    public StatusException(Status status) : base(status.ToString()) => Status = status;
    public Status Status { get; }
}

/// <summary>Either a value or the non-OK status that explains why there is none.</summary>
public readonly struct StatusOr<T>
{
    private readonly T? _value;

    private StatusOr(Status status, T? value)
    {
        Status = status;
        _value = value;
    }

    public Status Status { get; }
    public bool IsOk => Status.IsOk;

    /// <summary>The value; throws <see cref="StatusException"/> when there is none.</summary>
    public T Value
    {
        get
        {
            Status.ThrowIfNotOk();
            return _value!;
        }
    }

    public static StatusOr<T> FromValue(T value) => new(Status.Ok, value);

    public static StatusOr<T> FromStatus(Status status)
    {
        if (status.IsOk)
            throw new ArgumentException("A StatusOr without a value needs a failed status.", nameof(status));
        return new(status, default);
    }

    public static implicit operator StatusOr<T>(T value) => FromValue(value);
    public static implicit operator StatusOr<T>(Status status) => FromStatus(status);
}
