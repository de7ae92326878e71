/*
 * Parses the command line, then either runs one verb and exits with its code, or hosts the back
 * end until Ctrl+C or SIGTERM. A bad command line exits with 2, and the exception kinds caught
 * below exit with 1.
 */
using System.Runtime.InteropServices;
using Novira.Backend;

var commandLine = CommandLine.Parse(args);
if (commandLine.Error is { } error)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

try
{
    if (commandLine.Suspend is { } suspend)
        return Novira.Backend.Game.SuspendCommand.Run(commandLine.Options, suspend.UserId, suspend.Hours);
    if (commandLine.CloseWeek)
        return Novira.Backend.Game.CloseWeekCommand.Run(commandLine.Options);
    return await RunAsync(commandLine.Options);
}
catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException
    or System.Data.Common.DbException)
{
    Console.Error.WriteLine($"The back end could not start: {e.Message}");
    return 1;
}

static async Task<int> RunAsync(LocalBackendOptions options)
{
    await using var backend = await LocalBackend.StartAsync(options);
    var host = LocalBackend.HostText(options.BindAddress);
    backend.Context.WriteLine($"HTTP listening on http://{host}:{backend.HttpPort}");
    if (backend.UdpPort != 0) backend.Context.WriteLine($"UDP listening on {host}:{backend.UdpPort}");
    if (backend.BaseUrl != $"http://{host}:{backend.HttpPort}") backend.Context.WriteLine($"Links for clients: {backend.BaseUrl}");

    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) =>
    {
        // Without this the runtime would end the process at once, and the backend's disposal on
        // return would not run.
        e.Cancel = true;
        stop.TrySetResult();
    };
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
    {
        signal.Cancel = true;
        stop.TrySetResult();
    });
    await stop.Task;
    return 0;
}
