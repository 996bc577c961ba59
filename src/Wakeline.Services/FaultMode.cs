namespace Wakeline.Services;

/// <summary>How an endpoint answers: properly, or like a broken host.</summary>
public enum FaultMode
{
    /// <summary>Answers as it should.</summary>
    Normal,

    /// <summary>Aborts the connection without an answer.</summary>
    Fail,

    /// <summary>Never answers; the request ends when the client gives up or the host stops.</summary>
    Stall,

    /// <summary>Answers status 500.</summary>
    ServerError,

    /// <summary>Answers 200 with a body that claims to be JSON and is not.</summary>
    Garbage,
}
