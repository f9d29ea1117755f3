using System.Collections;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Typewriter text with a typing sound. It waits in real time, so it goes on typing while the
/// game is frozen before Play.
/// </summary>
public sealed class TextReading : Behaviour
{
    /// <summary>The object whose audio source plays the typing sound.</summary>
    public const string TypingSoundName = "TypingSound";

    public const double StartWait = 0.5;
    public const double CharacterWait = 0.07;

    /// <summary>The texts; only the first is typed.</summary>
    [BoundByName]
    public List<string> text = new() { "Go & kill the terrorists in the enemies zone!!!" };

    /// <summary>Receives the typed characters, after what it already shows.</summary>
    [BoundByName]
    public Text? thisText;

    /// <summary>Set once <see cref="soundEnd"/> has run: from then on the typing leaves the sound alone.</summary>
    public bool checkSound;

    /// <summary>Index of the text to type.</summary>
    public int n;

    protected override void OnStart()
    {
        checkSound = false;
        n = 0;
        StartRoutine(Type());
    }

    private IEnumerator Type()
    {
        yield return Wait.RealSeconds(StartWait);
        // Nothing to type without a text.
        string chars = n >= 0 && n < text.Count ? text[n] ?? "" : "";
        if (!checkSound)
        {
            TypingSound()?.Play();
        }
        Log.Info("sound");
        // Every stage of the text, made now, so the typing itself allocates nothing.
        string start = thisText?.Content ?? "";
        var typed = new string[chars.Length];
        for (int k = 0; k < chars.Length; k++)
        {
            typed[k] = string.Concat(start, chars.AsSpan(0, k + 1));
        }
        for (int k = 0; k < chars.Length; k++)
        {
            yield return Wait.RealSeconds(CharacterWait);
            if (thisText is not null)
            {
                // Someone else changed the text meanwhile: type on after what it shows now.
                string before = k == 0 ? start : typed[k - 1];
                thisText.Content = ReferenceEquals(thisText.Content, before) ? typed[k] : thisText.Content + chars[k];
            }
            Log.Info("hi3");
        }
        if (!checkSound)
        {
            TypingSound()?.Stop();
        }
    }

    /// <summary>Silences the typing for good; the text goes on typing.</summary>
    public void soundEnd()
    {
        if (Runtime.Find(TypingSoundName) is { } obj)
        {
            obj.GetComponent<AudioSource>()?.Stop();
            obj.SetActive(false);
        }
        checkSound = true;
    }

    private AudioSource? TypingSound() => Runtime.Find(TypingSoundName)?.GetComponent<AudioSource>();
}
