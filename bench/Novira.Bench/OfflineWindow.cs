using System.Net;
using System.Net.Sockets;
using Menus;
using Misc;
using Network;
using Novira.Engine.Audio;
using Novira.Engine.Window;

namespace Novira.Bench;

/// <summary>
/// The whole client in a real window with no back end, on a temporary data folder of its own: its web API
/// address is a loopback port that takes connections and never answers, so the screens a bench fills with
/// fixture data stay as it set them. Disposing closes the window, the port and deletes the folder.
/// </summary>
internal sealed class OfflineWindow : IDisposable
{
    private readonly TcpListener _silentWebApi = new(IPAddress.Loopback, 0);

    /// <param name="name">Names the data folder.</param>
    /// <param name="prepare">Writes files into the data folder before the client starts on it.</param>
    public OfflineWindow(string name, string title, bool enableAudio = false, Func<AudioOutput, AudioOutput>? wrapAudio = null, Action<string>? prepare = null)
    {
        Folder = Directory.CreateTempSubdirectory($"novira-{name}-bench-").FullName;
        try
        {
            prepare?.Invoke(Folder);
            _silentWebApi.Start();
            Host = new WindowHost(new WindowHostOptions
            {
                DataFolder = Folder, LogToConsole = false, EnableAudio = enableAudio, WrapAudio = wrapAudio, Title = title,
                Fonts = Client.GameIdentity.FindFonts(),
            });
            WebRequestManager.SetBaseAddress(Host, new Uri($"http://127.0.0.1:{((IPEndPoint)_silentWebApi.LocalEndpoint).Port}"));
            Game = GameScene.Build(Host);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Folder { get; }

    public WindowHost Host { get; } = null!;

    public GameManager Game { get; } = null!;

    public void Dispose()
    {
        Host?.Dispose();
        _silentWebApi.Stop();
        Directory.Delete(Folder, recursive: true);
    }
}
