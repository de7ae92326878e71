using System.Collections;
using Novira.Engine;

namespace Network;

/// <summary>What the connection loop does to the transport and the sign-in.</summary>
internal interface IConnectionSteps
{
    /// <summary>The transport has a server peer.</summary>
    bool Connected { get; }

    /// <summary>The server accepted this connection's sign-in.</summary>
    bool Authenticated { get; }

    void Connect();

    /// <summary>Sends the sign-in with the stored credentials; false when none are stored.</summary>
    bool SignIn();

    void RequestSelfInformation();
}

/// <summary>
/// The one routine that keeps the game server connection up for the life of the program: connect, sign in with
/// the stored credentials, ask for the player's data once signed in, and start over after a loss. It wakes once
/// a second while all is well and every 0.1 s while it waits for the transport or for the sign-in answer.
/// </summary>
/// <remarks>
/// The waits are counted on one float advanced by 0.1 per short wait, so the sums carry its rounding: the connect
/// retry falls after the 51st short wait (fifty steps sum to just under 5) and the sign-in retry after the 100th.
/// </remarks>
internal static class ConnectionLoop
{
    public const float LongWait = 1f;
    public const float ShortWait = 0.1f;
    public const float ConnectPatience = 5f;
    public const float SignInPatience = 10f;

    // A wait holds nothing but its length and the scheduler only reads it, so one instance of each serves every
    // step: the loop then allocates nothing on the main thread while it idles once a second.
    private static readonly WaitForSeconds _longWait = new(LongWait);
    private static readonly WaitForSeconds _shortWait = new(ShortWait);

    private enum Step : byte { Check, Connect, Connecting, SignIn, AwaitCheck, Await }

    public static IEnumerator Run(IConnectionSteps steps)
    {
        var elapsed = 0f;
        yield return _longWait;
        var step = Step.Check;
        while (true)
        {
            switch (step)
            {
                case Step.Check:
                    if (!steps.Connected)
                    {
                        step = Step.Connect;
                    }
                    else if (steps.Authenticated)
                    {
                        yield return _longWait;
                    }
                    else
                    {
                        step = Step.SignIn;
                    }
                    break;

                case Step.Connect:
                    steps.Connect();
                    if (steps.Connected)
                    {
                        yield return _longWait;
                        step = Step.Check;
                    }
                    else
                    {
                        yield return _shortWait;
                        step = Step.Connecting;
                    }
                    break;

                case Step.Connecting:
                    elapsed += ShortWait;
                    if (elapsed >= ConnectPatience)
                    {
                        elapsed = 0f;
                        step = Step.Check;
                    }
                    else if (steps.Connected)
                    {
                        yield return _longWait;
                        step = Step.Check;
                    }
                    else
                    {
                        yield return _shortWait;
                    }
                    break;

                case Step.SignIn:
                    if (steps.SignIn())
                    {
                        step = Step.AwaitCheck;
                    }
                    else
                    {
                        elapsed = 0f;
                        yield return _longWait;
                        step = Step.Check;
                    }
                    break;

                case Step.AwaitCheck:
                    if (steps.Authenticated)
                    {
                        steps.RequestSelfInformation();
                        elapsed = 0f;
                        yield return _longWait;
                        step = Step.Check;
                    }
                    else
                    {
                        yield return _shortWait;
                        step = Step.Await;
                    }
                    break;

                case Step.Await:
                    if (!steps.Connected)
                    {
                        step = Step.Connect;
                        break;
                    }
                    elapsed += ShortWait;
                    if (elapsed >= SignInPatience)
                    {
                        elapsed = 0f;
                        step = Step.SignIn;
                    }
                    else
                    {
                        step = Step.AwaitCheck;
                    }
                    break;
            }
        }
    }
}
