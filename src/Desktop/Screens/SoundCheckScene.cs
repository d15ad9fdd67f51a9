using System.Collections;
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Screens;

/// <summary>
/// A screen that plays sounds the way the game does: a looping hum, and a chime started again every second
/// on the same channel. It proves the sound device follows the channels. Open it with --scene sound-check.
/// </summary>
public static class SoundCheckScene
{
    public const string NAME = "sound-check";

    public static void Register(Runtime runtime)
    {
        if (!runtime.Scenes.IsRegistered(NAME)) runtime.Scenes.Register(NAME, Build);
    }

    public static void Build()
    {
        var root = GameObject.CreateUI("SoundCheck", null);
        root.AddComponent<Engine.Canvas>();
        var paper = GameObject.CreateUI("Paper", root).AddComponent<Image>();
        paper.color = Color.Hex("E6F4FF");
        paper.rectTransform.Stretch();
        var label = GameObject.CreateUI("State", root).AddComponent<Text>();
        label.color = Color.Hex("2B2D42");
        label.fontSize = 72;
        label.rectTransform.Stretch(80, 80, 80, 80);

        var hum = root.AddComponent<AudioSource>();
        hum.clip = Tone("hum", 220, 0.5f, 0.05f);
        hum.loop = true;
        hum.volume = 0.3f;
        hum.Play();
        var chime = root.AddComponent<AudioSource>();
        chime.clip = Tone("chime", 880, 0.25f, 0.2f);
        chime.volume = 0.5f;
        root.AddComponent<SoundCheck>().Bind(hum, chime, label);
    }

    /// <summary>A sine tone with short fades so it starts and stops without clicks.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float level, int rate = 22050)
    {
        var n = (int)(seconds * rate);
        var samples = new float[n];
        var fade = rate / 100;
        for (var i = 0; i < n; i++)
        {
            var envelope = MathF.Min(1, MathF.Min(i, n - 1 - i) / (float)fade);
            samples[i] = level * envelope * MathF.Sin(2 * MathF.PI * hz * i / rate);
        }
        return AudioClip.FromLevels(name, samples, rate, 1);
    }

    private sealed class SoundCheck : Component
    {
        private AudioSource _hum = null!;
        private AudioSource _chime = null!;
        private Text _label = null!;
        private int _chimes;

        public void Bind(AudioSource hum, AudioSource chime, Text label) => (_hum, _chime, _label) = (hum, chime, label);

        public override void Start() => StartCoroutine(Chime());

        private IEnumerator Chime()
        {
            while (true)
            {
                _chime.Play();
                _chimes++;
                yield return new WaitForSeconds(1f);
            }
        }

        public override void Update() =>
            _label.text = $"Son en boucle : {(_hum.isPlaying ? "oui" : "non")}\nCarillons : {_chimes}\n{(_chime.isPlaying ? "ding !" : "")}";
    }
}
