using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// A row of bars that dance with the sound: each jumps to the level of one band of the mixed output's spectrum,
/// falls back by <see cref="easeOut"/> every frame and bobs on a sine wave; while recording the bars show random
/// noise. It also tells whether anything is still heard, so a playback counts as over only once its echo has
/// died away. Bars are placed in the coordinates of their common parent.
/// </summary>
public sealed class AudioVisualiserController : Behaviour
{
    public const int NOOF_SAMPLES = 64;
    /// <summary>The average band level below which the output counts as silent.</summary>
    public const float amplitudeThreshold = 1e-5f;
    /// <summary>Seconds of silence after which no playback is detected.</summary>
    public const float amplitudeBelowThresholdLimit = 0.25f;
    /// <summary>Every bar's width, set with its height.</summary>
    public const float elementWidth = 256;

    // Set by the layout.
    public float easeOut;
    public float sineRate;
    public float sineAmount;
    public float minHeight;
    public float maxHeight;
    public float amplifySample;
    public SceneObject[] gosElement = [];
    public Color colorPlay;
    public Color colorRecord;

    internal AudioListener? audioListener;
    /// <summary>Where the spectrum comes from: the listener's output, channel 0 (tests put known levels here).</summary>
    internal Action<float[]>? readSpectrum;
    internal Image[] imagesElement = [];
    internal RectTransform[] rtsElement = [];
    internal float[] audioSamples = new float[NOOF_SAMPLES];
    internal bool mute = true;
    internal bool randomSamples;
    internal float[] elementsOrigX = [];
    internal float elementOrigY;
    internal float avgAmplitude;
    internal float avgAmplitudeBelowThresholdDuration;

    protected internal override void Start()
    {
        int count = Math.Min(gosElement.Length, NOOF_SAMPLES);
        imagesElement = new Image[count];
        rtsElement = new RectTransform[count];
        elementsOrigX = new float[count];
        for (int i = 0; i < count; i++)
        {
            imagesElement[i] = gosElement[i].RequireComponent<Image>();
            rtsElement[i] = gosElement[i].RequireComponent<RectTransform>();
            rtsElement[i].SetSize(elementWidth, minHeight);
            imagesElement[i].color = colorPlay;
            elementsOrigX[i] = gosElement[i].LocalPosition.X;
        }
        elementOrigY = count > 0 ? gosElement[0].LocalPosition.Y : 0;
        audioSamples = new float[NOOF_SAMPLES];
        mute = true;
        randomSamples = false;
    }

    public void AttachAudioListener(AudioListener? _audioListener)
    {
        audioListener = _audioListener;
        readSpectrum = _audioListener == null ? null : bands => _audioListener.GetSpectrumData(bands, 0);
    }

    public void SetColorRecord(bool _record)
    {
        foreach (var image in imagesElement) image.color = _record ? colorRecord : colorPlay;
    }

    public void SetRandomSamples(bool _random) => randomSamples = _random;

    public void SetMute(bool _mute) => mute = _mute;

    /// <summary>True until the output has been silent for <see cref="amplitudeBelowThresholdLimit"/> seconds.</summary>
    public bool IsPlaybackDetected() => avgAmplitudeBelowThresholdDuration < amplitudeBelowThresholdLimit;

    protected internal override void Update()
    {
        if (audioListener == null || readSpectrum == null) return;

        if (randomSamples && !mute) GenerateRandomSamples();
        else readSpectrum(audioSamples);

        int count = rtsElement.Length;
        float sum = 0;
        for (int i = 0; i < count; i++)
        {
            float s = mute ? 0 : audioSamples[i];
            float h = rtsElement[i].size.Y;
            float target = Math.Max(h, s * maxHeight * amplifySample);
            float height = Math.Clamp(target, minHeight, maxHeight) * easeOut;
            rtsElement[i].SetSize(elementWidth, height);
            float bob = MathF.Sin((float)((Time.SinceStart + i) * sineRate));
            gosElement[i].LocalPosition = new Vector3(elementsOrigX[i], bob * Math.Max(height - minHeight, 0) * sineAmount + elementOrigY, 0);
            if (!mute && !randomSamples) sum += audioSamples[i];
        }

        avgAmplitude = count > 0 ? sum / count : 0;
        if (avgAmplitude >= amplitudeThreshold) avgAmplitudeBelowThresholdDuration = 0;
        else avgAmplitudeBelowThresholdDuration += Time.DeltaTime;
    }

    /// <summary>Sparse noise: about a quarter of the bands get a small random level, the rest none.</summary>
    void GenerateRandomSamples()
    {
        for (int i = 0; i < audioSamples.Length; i++)
            audioSamples[i] = GameRandom.Value > 0.75f ? GameRandom.Range(0f, 0.0075f) : 0;
    }
}
