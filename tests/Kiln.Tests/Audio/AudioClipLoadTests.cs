/*
 * Loads clips by path from a packaged folder. The constructor writes one good and one malformed
 * WAV into a temporary folder, then starts a headless host whose packaged files come from there,
 * so each test runs on its own folder and engine. A clip asked for twice is the same object, and a
 * path that cannot be loaded gives null with its reason in a warning.
 */
using Kiln.Hosts;
using Kiln.Audio;
using Kiln.Storage;
using Kiln.Tests.Storage;
using Xunit;

namespace Kiln.Tests.Audio;

public sealed class AudioClipLoadTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessHost host;

    public AudioClipLoadTests()
    {
        Directory.CreateDirectory(folder.Combine("sounds"));
        File.WriteAllBytes(folder.Combine("sounds", "Hit.wav"), WavBytes.Seconds(0.25f));
        // The RIFF header is whole, so parsing gets past it and stops at the absent 'fmt ' chunk
        // named in the expected warning.
        File.WriteAllBytes(folder.Combine("sounds", "Broken.wav"), "RIFF\0\0\0\0WAVEdata"u8.ToArray());
        host = new HeadlessHost(setup: new EngineSetup { Files = new PackagedFiles(folder.Path) });
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_packaged_wav_loads_once_named_after_its_file()
    {
        var clip = AudioClip.Load("sounds/Hit.wav");

        Assert.NotNull(clip);
        Assert.Equal("Hit", clip.Name);
        Assert.Equal(0.25f, clip.Length, 5);
        Assert.Same(clip, AudioClip.Load("sounds/Hit.wav"));
    }

    [Theory]
    [InlineData("sounds/Missing.wav", "Audio clip 'sounds/Missing.wav' was not found among the packaged files.")]
    [InlineData("sounds/Broken.wav", "Audio clip 'sounds/Broken.wav' is not loaded. WAV file 'Broken' cannot be read: it has no 'fmt ' chunk.")]
    public void A_missing_or_bad_file_gives_null_and_one_warning(string path, string warning)
    {
        using var log = Log.Capture();

        Assert.Null(AudioClip.Load(path));
        Assert.Equal([warning], log.Messages(LogLevel.Warning));
    }
}
