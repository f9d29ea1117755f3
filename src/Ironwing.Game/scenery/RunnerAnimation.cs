using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// A flip-book on the image of its own object: it shows the first sprite, then from 0.5 s on
/// steps through <see cref="animaionSprites"/> ten frames a second of game time, round and round
/// (the first step shows the first sprite again). It stands still while the game is frozen.
/// </summary>
public sealed class RunnerAnimation : Behaviour
{
    [BoundByName]
    public List<string> animaionSprites = new();

    private Image? _image;
    private int _frame;

    /// <summary>The frame the next step shows.</summary>
    public int FrameIndex => _frame;

    protected override void OnCreate()
    {
        _image = GetComponent<Image>();
        _frame = 0;
        if (_image is not null && animaionSprites.Count > 0)
        {
            _image.Sprite = animaionSprites[0];
        }
        CallRepeating(nameof(spriteAnimation), 0.5f, 0.1f);
    }

    [BoundByName]
    public void spriteAnimation()
    {
        if (animaionSprites.Count == 0)
        {
            return;
        }
        if (_frame >= animaionSprites.Count)
        {
            // The list was shortened while playing.
            _frame = 0;
        }
        if (_image is not null)
        {
            _image.Sprite = animaionSprites[_frame];
        }
        _frame++;
        if (_frame == animaionSprites.Count)
        {
            _frame = 0;
        }
    }
}
