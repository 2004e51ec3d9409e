using Engine;

namespace Engine.Tests.Audio;

/// <summary>Clips hold their samples at 16 bits: what a backend uploads, and what reads and writes in floats come back as.</summary>
public class AudioClipTests
{
    // float in, the 16-bit value held: within half a step, full scale clipped
    public static TheoryData<float, short> Samples => new()
    {
        { 0f, 0 },
        { 0.5f, 16384 },
        { -0.5f, -16384 },
        { 1f / 32768 * 0.49f, 0 },
        { 1f / 32768 * 0.51f, 1 },
        { -0.25f - 0.4f / 32768, -8192 },
        { 1f, 32767 },
        { -1f, -32768 },
        { 1.5f, 32767 },
        { -3f, -32768 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Float_samples_are_held_as_the_nearest_16_bit_value_and_read_back_within_half_a_step(float v, short held)
    {
        var clip = AudioClip.Create("tone", [v, -v], 2, 8000);
        Assert.Equal([held, AudioClip.ToPcm16(-v)], clip.pcm.ToArray());
        var back = new float[2];
        Assert.True(clip.GetData(back, 0));
        Assert.InRange(back[0], Math.Clamp(v, -1f, 32767f / 32768) - 0.5f / 32768, Math.Clamp(v, -1f, 32767f / 32768) + 0.5f / 32768);
    }

    [Fact]
    public void Writes_round_to_16_bits_stay_in_range_and_tell_the_backend_to_upload_again()
    {
        var pcm = new short[] { 1, 2, 3, 4, 5, 6 };
        var clip = AudioClip.Create("stereo", pcm, 2, 8000);
        Assert.Equal(3, clip.samples);
        Assert.True(clip.pcm == pcm, "16-bit samples are taken as they are, not copied");
        int version = clip.dataVersion;

        Assert.True(clip.SetData([0.5f, -0.5f, 0.25f, 0.25f, 9f, 9f], 1)); // from frame 1: two frames fit, the rest is dropped
        Assert.Equal(new short[] { 1, 2, 16384, -16384, 8192, 8192 }, clip.pcm.ToArray());
        Assert.Equal(version + 1, clip.dataVersion);

        Assert.False(clip.SetData([0f], 4));
        Assert.False(clip.GetData(new float[1], -1));
        Assert.Equal(version + 1, clip.dataVersion);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new short[3], 2, 8000));
    }
}
