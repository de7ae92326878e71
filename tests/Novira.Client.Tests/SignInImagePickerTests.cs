/*
 * Drives ImagePicker through a headless host and checks which path, if any, it hands on. Each test
 * starts a browse, feeds it a dropped file or the output of a small shell script, steps frames
 * until the picker is idle, and then reads what its events recorded. The constructor subscribes to
 * those events before a browse can start, since a result raised earlier would go unrecorded. xUnit
 * builds a new instance for each test case, so the host, the list and the counter are not shared
 * between tests.
 */
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Media;

namespace Novira.Client.Tests;

/// <summary>
/// The desktop image picker: a file dropped on the window or chosen in a file dialog (a stand-in program here,
/// started for real) becomes a centred square PNG in the data folder.
/// </summary>
public sealed class SignInImagePickerTests : IDisposable
{
    private static readonly Color _left = Color.FromHex("#FF0000");
    private static readonly Color _middle = Color.FromHex("#00FF00");
    private static readonly Color _right = Color.FromHex("#0000FF");

    private readonly HeadlessHost _host = new();
    private readonly ImagePicker _picker;
    private readonly List<string> _chosen = [];
    private int _dropRequests;

    public SignInImagePickerTests()
    {
        _picker = ImagePicker.For(_host.Scene);
        _picker.PictureChosen += _chosen.Add;
        _picker.WaitingForDrop += () => _dropRequests++;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A picture in three vertical bands, so that a crop shows which part it kept.</summary>
    private string Bands(int width, int height, string name = "bands.png")
    {
        var image = new RgbaImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Integer division sets the band edges: at width 300 they fall at 100 and 200, at
                // width 40 at 13 and 26, so the last band takes the remainder.
                var color = x < width / 3 ? _left : x < 2 * width / 3 ? _middle : _right;
                var i = (y * width + x) * 4;
                image.Pixels[i] = (byte)(color.R * 255);
                image.Pixels[i + 1] = (byte)(color.G * 255);
                image.Pixels[i + 2] = (byte)(color.B * 255);
                image.Pixels[i + 3] = 255;
            }
        }
        var path = Path.Combine(_host.DataFolder, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(image));
        return path;
    }

    /// <summary>
    /// Sleeping lets work outside the frame loop, such as the dialog script, get on in real time
    /// while frames are stepped. It returns at once if nothing is being browsed, so BrowseImage
    /// must come first. The limit of 20,000 frames ends a stuck wait without failing; the caller's
    /// assertions have to notice it.
    /// </summary>
    private void StepUntilChosenOrIdle()
    {
        for (var frame = 0; frame < 20_000 && _picker.IsBrowsing; frame++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// At 300 by 200 the centred square spans x 50 to 249, so 50 columns of each outer band remain.
    /// At 90 by 240 only rows are cut, and at 1800 by 1200 the result is held to MaxCroppedSide.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 200)]
    [InlineData(90, 240, 90)]
    [InlineData(1800, 1200, ImagePicker.MaxCroppedSide)]
    public void ADroppedPictureIsCroppedToItsCentredSquare(int width, int height, int side)
    {
        var source = Bands(width, height);

        _picker.BrowseImage(cropToSquare: true);
        // No frame has been stepped since the call, so the drop request must be raised inside
        // BrowseImage itself.
        Assert.Equal(1, _dropRequests);
        _host.DropFiles(source);
        _host.Step();
        StepUntilChosenOrIdle();

        var chosen = Assert.Single(_chosen);
        Assert.Equal(Path.Combine(_host.DataFolder, ImagePicker.PickedFileName), chosen);
        var square = ImageCodec.Decode(File.ReadAllBytes(chosen));
        Assert.Equal((side, side), (square.Width, square.Height));
        // The crop is centred: the outer bands show at both edges, the middle one in the centre.
        Assert.Equal(_left, PixelAt(square, 2, side / 2));
        Assert.Equal(_middle, PixelAt(square, side / 2, side / 2));
        // side - 3 mirrors the 2 used on the left, as the last column is side - 1.
        Assert.Equal(_right, PixelAt(square, side - 3, side / 2));
    }

    private static Color PixelAt(RgbaImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return Color.FromBytes(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    [Fact]
    public void WithoutCroppingThePictureIsHandedOnAsItIs()
    {
        var source = Bands(30, 20);

        _picker.BrowseImage(cropToSquare: false);
        _host.DropFiles(source);
        _host.Step();
        StepUntilChosenOrIdle();

        // The source path itself comes back, not a copy under PickedFileName.
        Assert.Equal([source], _chosen);
    }

    [Fact]
    public void DropsAreTakenOnlyWhileBrowsingAndOnlyOnce()
    {
        var source = Bands(30, 20);

        // Nothing is being browsed yet; the three frames give a wrongly accepted file time to show
        // up.
        _host.DropFiles(source);
        _host.Step(3);
        Assert.Empty(_chosen);

        _picker.BrowseImage(cropToSquare: true);
        _host.DropFiles(source);
        _host.Step();
        StepUntilChosenOrIdle();
        // The browse ended with the first drop, so this one must add nothing to the list.
        _host.DropFiles(source);
        _host.Step(3);

        Assert.Single(_chosen);
        Assert.False(_picker.AcceptsDrop);
    }

    [Fact]
    public void AFileThatIsNotAPictureIsRefusedWithAWarning()
    {
        // The extension says PNG while the content is plain text, so the refusal has to come from
        // the content.
        var path = Path.Combine(_host.DataFolder, "notes.png");
        File.WriteAllText(path, "not a picture");

        _picker.BrowseImage(cropToSquare: true);
        _host.DropFiles(path);
        _host.Step();
        StepUntilChosenOrIdle();

        Assert.Empty(_chosen);
        Assert.Contains(_host.MemoryLog.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be cropped"));
    }

    /// <summary>A stand-in for zenity: a script that prints <paramref name="output"/> and exits with <paramref name="exitCode"/>.</summary>
    private DesktopPictureDialog FakeDialog(string output, int exitCode)
    {
        var script = Path.Combine(_host.DataFolder, "fake-dialog.sh");
        // The doubled backslash leaves a \n for the shell's printf to expand. The single quotes
        // keep a path with spaces in one piece, so the output must not contain a single quote
        // itself.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' '{output}'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new DesktopPictureDialog("fake", script, []);
    }

    [Fact]
    public void APictureChosenInTheFileDialogIsCropped()
    {
        // The space in the name shows that the printed path is not split at blanks.
        var source = Bands(300, 150, "from dialog.png");
        _picker.Dialog = FakeDialog(source, 0);

        _picker.BrowseImage(cropToSquare: true);
        StepUntilChosenOrIdle();

        var chosen = Assert.Single(_chosen);
        Assert.Equal(150, ImageCodec.Decode(File.ReadAllBytes(chosen)).Width);
        Assert.Equal(0, _dropRequests);
    }

    [Fact]
    public void CancellingTheDialogChoosesNothing()
    {
        // Empty output with exit code 1 counts as a cancel: the browse ends without asking for a
        // drop, unlike the failure with 255 below.
        _picker.Dialog = FakeDialog("", 1);

        _picker.BrowseImage(cropToSquare: true);
        StepUntilChosenOrIdle();

        Assert.Empty(_chosen);
        Assert.False(_picker.AcceptsDrop);
        Assert.Equal(0, _dropRequests);
    }

    [Fact]
    public void ADialogThatCannotRunFallsBackToADroppedFile()
    {
        _picker.Dialog = FakeDialog("cannot open display", 255);

        _picker.BrowseImage(cropToSquare: true);
        // StepUntilChosenOrIdle waits for browsing to end, but here the picker goes on waiting for
        // a file, so the loop watches for the drop request instead.
        for (var frame = 0; frame < 20_000 && _dropRequests == 0; frame++)
        {
            _host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(1, _dropRequests);
        Assert.True(_picker.AcceptsDrop);
        _host.DropFiles(Bands(40, 40));
        _host.Step();
        StepUntilChosenOrIdle();
        Assert.Single(_chosen);
    }
}
