/*
 * Checks how an Animator stores named parameters: their defaults, their types, and the warnings
 * for names it does not know. Start puts an animator and a Driver on one object and loads it as a
 * scene. Each frame the driver then writes and reads parameters, so the expected values follow
 * from the number of frames run.
 */
namespace Ironwing.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>Drives an animator every frame the way the plane's controls do.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, since OnUpdate uses it unchecked.
        /// </summary>
        public Animator Anim = null!;
        /// <summary>
        /// The driver's own count, starting from 0 and not from the parameter's default, so the
        /// first frame writes 0.5 over 0.25.
        /// </summary>
        public float Pitch;
        public int ReadBack;

        protected internal override void OnUpdate()
        {
            Pitch += 0.5f;
            Anim.SetFloat("Pitch", Pitch);
            Anim.SetBool("Gear", !Anim.GetBool("Gear"));
            Anim.SetFloat("Pitchh", 1); // a typo in content: one warning, then silence
            ReadBack = Anim.GetInteger("AnimNum");
        }
    }

    /// <summary>
    /// Loading the scene runs no update, so a test can still read the declared defaults before it
    /// runs a frame.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessHost Host, Animator Anim, Driver Driver) Start()
    {
        var plane = new SceneObject("Plane");
        var anim = plane.AddComponent<Animator>();
        anim.Parameters.Add(AnimatorParameter.Float("Pitch", 0.25f));
        anim.Parameters.Add(AnimatorParameter.Bool("Gear", true));
        anim.Parameters.Add(AnimatorParameter.Int("AnimNum", 3));
        var driver = plane.AddComponent<Driver>();
        driver.Anim = anim;
        var rt = new GameRuntime();
        rt.Scenes.SetSource(new CodeSceneSource().Add("s", () => [plane]));
        rt.Scenes.LoadNow("s");
        return (rt, new HeadlessHost(rt), anim, driver);
    }

    [Fact]
    public void Declared_parameters_start_at_their_defaults_and_keep_what_is_set()
    {
        var (_, host, anim, driver) = Start();
        Assert.Equal(0.25f, anim.GetFloat("Pitch"));
        Assert.True(anim.GetBool("Gear"));
        Assert.Equal(3, anim.GetInteger("AnimNum"));

        host.RunFrames(3);

        // Three frames of 0.5 each. ReadBack below still shows the default 3, because the driver
        // only reads AnimNum.
        Assert.Equal(1.5f, anim.GetFloat("Pitch"));
        Assert.False(anim.GetBool("Gear")); // flipped three times
        Assert.Equal(3, driver.ReadBack);
        anim.SetInteger("AnimNum", 7);
        host.RunFrames(1);
        Assert.Equal(7, driver.ReadBack);
    }

    [Fact]
    public void A_missing_or_mistyped_name_warns_once_per_name_and_changes_nothing()
    {
        var (rt, host, anim, _) = Start();

        host.RunFrames(10);
        // Writing and reading with the wrong type share one warning, and the float keeps the 5
        // that ten frames of 0.5 gave it.
        anim.SetInteger("Pitch", 9);
        anim.GetInteger("Pitch");
        Assert.Equal(0f, anim.GetFloat("Nope"));
        Assert.False(anim.GetBool("Nope"));
        anim.SetBool("Nope", true);

        Assert.Equal(5f, anim.GetFloat("Pitch"));
        Assert.False(anim.HasParameter("Nope"));
        var warnings = rt.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        // The list is exact and in order: ten frames of 'Pitchh' and three uses of 'Nope' leave
        // one line each, while HasParameter adds none.
        Assert.Equal(
            [
                "Animator on Plane: no parameter 'Pitchh'",
                "Animator on Plane: 'Pitch' is a float parameter, not integer",
                "Animator on Plane: no parameter 'Nope'",
            ],
            warnings);
    }

    [Fact]
    public void Parameters_declared_later_join_and_earlier_values_survive()
    {
        var (_, host, anim, _) = Start();
        host.RunFrames(2);

        // Added after the animator has already run, so the new name must be found without
        // resetting Pitch, which two frames brought to 1.
        anim.Parameters.Add(AnimatorParameter.Bool("Door"));
        anim.SetBool("Door", true);

        Assert.True(anim.GetBool("Door"));
        Assert.Equal(1f, anim.GetFloat("Pitch"));
    }
}
