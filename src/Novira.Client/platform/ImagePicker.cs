using System.Collections;
using Misc;
using Novira.Engine;
using Novira.Engine.Media;

namespace Novira.Client.Platform;

/// <summary>
/// Lets the player choose a picture from the computer. <see cref="BrowseImage"/> opens the desktop's file dialog
/// when there is one; without a dialog (or when it cannot start) the picker waits for a file dropped on the
/// window instead. The chosen picture is cropped to its centred square when asked, written as a PNG into the
/// data folder, and announced with <see cref="PictureChosen"/>. Nothing on a desktop needs a storage permission.
/// </summary>
public sealed class ImagePicker : Singleton<ImagePicker>
{
    /// <summary>The picture handed on after cropping; overwritten by every pick.</summary>
    public const string PickedFileName = "picked_picture.png";

    /// <summary>
    /// Longest side of a cropped picture. A camera photo cropped at full size is far beyond what the server takes
    /// for an avatar (2 MB), and nothing in the game shows a picture larger than this.
    /// </summary>
    public const int MaxCroppedSide = 512;

    private Sequence? _browsing;
    private bool _cropToSquare;
    private bool _dialogSearched;
    private IPictureDialog? _dialog;

    /// <summary>Raised with the path of the chosen (and, when asked, cropped) picture.</summary>
    public event Action<string>? PictureChosen;

    /// <summary>Raised when a browse waits for a dropped file because no file dialog could be shown.</summary>
    public event Action? WaitingForDrop;

    /// <summary>True from <see cref="BrowseImage"/> until a picture was chosen or the dialog was cancelled.</summary>
    public bool IsBrowsing => _browsing is { IsRunning: true };

    /// <summary>True while a file dropped on the window is taken as the choice.</summary>
    public bool AcceptsDrop { get; private set; }

    /// <summary>
    /// The file dialog in use: found on first use (zenity, then kdialog, when a desktop session is running);
    /// a headless host has no desktop, so it never gets one unless a test gives it one.
    /// </summary>
    internal IPictureDialog? Dialog
    {
        get
        {
            if (!_dialogSearched)
            {
                _dialogSearched = true;
                _dialog = Host is HeadlessHost ? null : DesktopPictureDialog.Find(Log);
            }
            return _dialog;
        }
        set
        {
            _dialogSearched = true;
            _dialog = value;
        }
    }

    /// <summary>The picker of this scene, made on first use under an always-active node.</summary>
    public static ImagePicker For(Scene scene) =>
        scene.Find<ImagePicker>() ?? scene.CreateNode("ImagePicker").AddComponent<ImagePicker>();

    /// <summary>Asks for the permission to read pictures; a desktop program always has it.</summary>
    public void CheckPermissions()
    {
    }

    /// <summary>Starts choosing a picture; a browse still under way is given up first.</summary>
    /// <param name="cropToSquare">Hand on the centred square of the picture (aspect 1 : 1).</param>
    public void BrowseImage(bool cropToSquare)
    {
        StopSequence(_browsing);
        AcceptsDrop = false;
        _cropToSquare = cropToSquare;
        _browsing = StartSequence(Browse());
    }

    protected override void Awake() => Host.FilesDropped += OnFilesDropped;

    protected override void OnDestroy()
    {
        Host.FilesDropped -= OnFilesDropped;
        base.OnDestroy();
    }

    /// <summary>Its own destruction must not end other singletons' lookups; only quitting does.</summary>
    protected override bool ShutsDownWhenDestroyed => false;

    private IEnumerator Browse()
    {
        if (Dialog is { } dialog)
        {
            // A file dropped while the dialog is open counts as well.
            AcceptsDrop = true;
            using var cancel = new CancellationTokenSource();
            var choosing = dialog.ChooseAsync(cancel.Token);
            try
            {
                yield return Wait.ForTask(choosing);
            }
            finally
            {
                cancel.Cancel();
            }
            var outcome = choosing.IsCompletedSuccessfully ? choosing.Result : DialogOutcome.Failed("the dialog task failed");
            if (outcome.Path is { } path)
            {
                yield return Deliver(path);
                yield break;
            }
            if (outcome.Cancelled)
            {
                AcceptsDrop = false;
                yield break;
            }
            Log.Warning($"The file dialog {dialog.Name} did not work ({outcome.Error}); waiting for a dropped file instead.");
        }
        AcceptsDrop = true;
        Events.Raise(WaitingForDrop, Log, "ImagePicker.WaitingForDrop");
        while (true)
            yield return null;
    }

    private void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (!AcceptsDrop || paths.Count == 0)
            return;
        var path = paths[0];
        StopSequence(_browsing);
        _browsing = StartSequence(Deliver(path));
    }

    private IEnumerator Deliver(string source)
    {
        AcceptsDrop = false;
        var chosen = source;
        if (_cropToSquare)
        {
            var destination = Path.Combine(Host.DataFolder, PickedFileName);
            var cropping = Task.Run(() => CropToSquare(source, destination));
            yield return Wait.ForTask(cropping);
            if (!cropping.IsCompletedSuccessfully)
            {
                Log.Warning($"The chosen picture could not be cropped: {cropping.Exception?.GetBaseException().Message}");
                yield break;
            }
            chosen = destination;
        }
        Events.Raise(PictureChosen, chosen, Log, "ImagePicker.PictureChosen");
    }

    /// <summary>Writes the centred square of the picture at <paramref name="source"/> as a PNG, replacing the file at once.</summary>
    internal static void CropToSquare(string source, string destination)
    {
        var image = ImageCodec.Decode(File.ReadAllBytes(source));
        var side = Math.Min(Math.Min(image.Width, image.Height), MaxCroppedSide);
        var png = ImageCodec.EncodePng(ImageCodec.CropCenterSquare(image, side));
        var temporary = destination + ".tmp";
        File.WriteAllBytes(temporary, png);
        File.Move(temporary, destination, overwrite: true);
    }
}
