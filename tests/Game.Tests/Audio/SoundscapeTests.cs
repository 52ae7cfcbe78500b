/*
 * Checks the sound components by the state they report, such as layer volumes, clip names and
 * counters, with no sound device. Most tests build a small engine on the silent backend, move a
 * transform by hand and run fixed frames until fades have settled or a sound has had time to
 * occur. The menu test and the title and tower test start the game's own scenes through GameFlow
 * instead. Records and settings live in a temporary folder made for each test case.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Audio;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Game.Flow;
using Tarvo.Game.Saves;
using Tarvo.Game.Soundscape;
using Tarvo.Game.Tests.Flow;
using Tarvo.Game.UI;

namespace Tarvo.Game.Tests.Audio;

/// <summary>The music, the wind, the creaks, the menus' sounds and the steps by surface, heard through the silent backend.</summary>
public class SoundscapeTests : IDisposable
{
    /// <summary>
    /// All frame counts below are in these steps: 60 frames are one second, 300 are five.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly string _saves = Directory.CreateTempSubdirectory("tarvo-sound-").FullName;

    public void Dispose() => Directory.Delete(_saves, recursive: true);

    /// <summary>
    /// Builds an engine whose saves already hold a best height for the tower, and a meter that
    /// follows a bare climber object. Tests change the height by setting the climber's position, so
    /// no physics or input is involved. The best is recorded before any frame runs, so the music
    /// finds it in place.
    /// </summary>
    private (GameEngine Engine, SilentAudioBackend Backend, SceneObject Climber, HeightMeter Meter) Climb(float recordedBest)
    {
        var backend = new SilentAudioBackend();
        var engine = new GameEngine { Audio = backend };
        GameSaves saves = GameSaves.Use(engine, new UserSaves(engine.Log, Path.Combine(_saves, "settings.json"), Path.Combine(_saves, "records.json")));
        saves.RecordHeight("tower", recordedBest);
        SceneObject climber = engine.CreateObject("Climber");
        HeightMeter meter = engine.CreateObject("Height Meter").AddComponent<HeightMeter>();
        meter.Target = climber.Transform;
        return (engine, backend, climber, meter);
    }

    [Fact]
    public void The_climb_music_builds_its_layers_with_height_and_stings_once_past_the_best()
    {
        var (engine, _, climber, meter) = Climb(recordedBest: 60f);
        MusicPlayer music = engine.CreateObject("Music").AddComponent<MusicPlayer>();
        music.Piece = MusicPiece.Climb;
        music.Volume = 0.5f;
        music.Height = meter;

        // Reads the volumes afresh at each call, lowest layer first.
        float[] Layers() => Enumerable.Range(0, music.LayerCount).Select(music.LayerVolume).ToArray();
        engine.RunFrames(180, Frame);
        // The comparison is exact, so a fade has to land on its target of 0 or the music's volume
        // of 0.5, not merely come close.
        Assert.Equal([0.5f, 0f, 0f, 0f], Layers());

        // Halfway up the tower every layer but the top one is in; the sting sounded as the run passed 60 m.
        climber.Transform.Position = new Vec3(0f, 150f, 0f);
        // One second is deliberately too short for a full fade: the second layer must be caught
        // strictly between 0 and 0.5. The 300 frames after it let the same fade finish.
        engine.RunFrames(60, Frame);
        float[] rising = Layers();
        Assert.True(rising[1] > 0f && rising[1] < 0.5f, "a layer jumped in at once: " + string.Join(", ", rising));
        Assert.True(music.StingPlayed);
        engine.RunFrames(300, Frame);
        Assert.Equal([0.5f, 0.5f, 0.5f, 0f], Layers());

        // At the top all four; back at the foot, layers fade out again.
        climber.Transform.Position = new Vec3(0f, 390f, 0f);
        engine.RunFrames(400, Frame);
        Assert.All(Layers(), v => Assert.Equal(0.5f, v));
        climber.Transform.Position = new Vec3(0f, 1f, 0f);
        engine.RunFrames(400, Frame);
        Assert.Equal([0.5f, 0f, 0f, 0f], Layers());
    }

    [Theory]
    [InlineData(0f, false)]   // no best yet: every run would pass it
    [InlineData(500f, false)] // never passed
    [InlineData(20f, true)]
    public void The_best_height_sting_sounds_only_when_a_best_worth_marking_is_passed(float recordedBest, bool sting)
    {
        // The run goes from the start height to 100 m, so a best of 20 is crossed and one of 500
        // is not. With 0 the height is passed as well, yet no sting may sound.
        var (engine, _, climber, meter) = Climb(recordedBest);
        MusicPlayer music = engine.CreateObject("Music").AddComponent<MusicPlayer>();
        music.Piece = MusicPiece.Climb;
        music.Height = meter;
        // These frames run with the climber still at its start, so the best is crossed while the
        // music is already running and not before its first frame.
        engine.RunFrames(10, Frame);
        climber.Transform.Position = new Vec3(0f, 100f, 0f);
        engine.RunFrames(10, Frame);
        Assert.Equal(sting, music.StingPlayed);
    }

    [Fact]
    public void The_wind_grows_with_height_and_falls_back_smoothly()
    {
        var backend = new SilentAudioBackend();
        var engine = new GameEngine { Audio = backend };
        SceneObject climber = engine.CreateObject("Climber");
        WindAmbience wind = engine.CreateObject("Wind").AddComponent<WindAmbience>();
        wind.Target = climber.Transform;

        // Gives the wind five seconds to settle before reading it. The same component is used
        // throughout, so each call starts from the volume the last one left.
        float At(float height)
        {
            climber.Transform.Position = new Vec3(0f, height, 0f);
            engine.RunFrames(300, Frame);
            return wind.PlayingVolume;
        }
        float foot = At(5f), high = At(300f), top = At(400f);
        Assert.InRange(foot, 0.04f, 0.08f);
        Assert.True(high > foot * 5f, $"the wind at 300 m ({high}) is not much louder than at 5 m ({foot})");
        Assert.Equal(0.75f, top, 3);
        climber.Transform.Position = new Vec3(0f, 5f, 0f);
        // A single frame after a drop from 400 m to 5 m may take less than 0.05 off the settled
        // 0.75.
        engine.Tick(Frame);
        Assert.True(wind.PlayingVolume > 0.7f, "the wind cut out in one frame");
    }

    /// <summary>
    /// The ground object's name alone differs between the rows. The source starts on the plain
    /// loop, so the walkway row checks that the clip is kept and the others that it is swapped.
    /// </summary>
    [Theory]
    [InlineData("Walkway 3", AudioClipLibrary.MovementLoop)]
    [InlineData("Turning Plank 1", AudioClipLibrary.MovementLoopWood)]
    [InlineData("Beam 2", AudioClipLibrary.MovementLoopMetal)]
    [InlineData("Rail North", AudioClipLibrary.MovementLoopMetal)]
    public void The_steps_sound_of_the_piece_under_the_feet(string piece, string clip)
    {
        var engine = new GameEngine { Audio = new SilentAudioBackend() };
        SceneObject ground = engine.CreateObject(piece);
        // Lowered by half its height scale of 1, the ground has its top at y 0, level with the
        // player's unmoved origin.
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.Transform.LocalScale = new Vec3(4f, 1f, 4f);
        ground.AddComponent<BoxCollider>();
        SceneObject player = engine.CreateObject("Player");
        player.Layer = Core.Content.LayerTable.Character;
        LocomotionMotor motor = player.AddComponent<LocomotionMotor>();
        AudioSource steps = player.AddComponent<AudioSource>();
        steps.ClipName = AudioClipLibrary.MovementLoop;
        steps.Loop = true;
        // The motor is held still and on the ground, so only the surface under it changes.
        motor.Enabled = false;
        motor.Grounded = true;
        SurfaceFootsteps feet = engine.CreateObject("Footsteps").AddComponent<SurfaceFootsteps>();
        feet.Character = motor;
        feet.Steps = steps;
        steps.Play();

        engine.RunFrames(20, Frame);
        // The source may hold a clip directly or only a clip name, so the name is looked up when
        // no clip is set.
        Assert.Equal(clip, (steps.Clip ?? AudioClipLibrary.Find(steps.ClipName))!.Name);
        Assert.True(steps.IsPlaying, "changing the surface stopped the steps");
    }

    [Fact]
    public void In_the_tower_the_menus_tick_on_a_new_highlight_and_chime_open_and_closed()
    {
        GameFlow game = GameFlow.Start(_saves, "tower");
        MenuSounds sounds = game.Find<MenuSounds>();
        // Loading the scene must not count as opening, closing or highlighting anything.
        Assert.Equal((0, 0, 0), (sounds.Opens, sounds.Closes, sounds.Hovers));

        game.Tap(Key.Escape);
        Assert.True(game.Find<PauseMenu>().IsOpen);
        Assert.Equal(1, sounds.Opens);
        game.Tap(Key.Down);
        game.Tap(Key.Down);
        // Exactly two for two presses: the highlight the menu shows on opening adds none.
        Assert.Equal(2, sounds.Hovers);
        game.Tap(Key.Escape);
        Assert.Equal((1, 1), (sounds.Opens, sounds.Closes));
    }

    [Fact]
    public void The_tower_plays_the_climb_music_and_the_wind_and_the_title_its_own_loop()
    {
        // Started without a scene name, the game comes up on the title.
        GameFlow title = GameFlow.Start(_saves);
        MusicPlayer titleMusic = title.Find<MusicPlayer>();
        title.Run(120);
        Assert.Equal(MusicPiece.Title, titleMusic.Piece);
        Assert.True(titleMusic.LayerVolume(0) > 0.5f);

        GameFlow tower = GameFlow.Start(_saves, "tower");
        tower.Run(120);
        Assert.Equal(MusicPiece.Climb, tower.Find<MusicPlayer>().Piece);
        Assert.True(tower.Find<MusicPlayer>().LayerVolume(0) > 0.5f);
        Assert.True(tower.Find<WindAmbience>().PlayingVolume > 0f);
    }

    /// <summary>
    /// The rows place the limit of earshot somewhere between 6 and 20, and show that a near plank
    /// is silent when it is not turning.
    /// </summary>
    [Theory]
    [InlineData(6f, true, true)]
    [InlineData(20f, true, false)]
    [InlineData(6f, false, false)]
    public void A_turning_plank_creaks_within_earshot_among_many_walls_and_not_beyond_it_or_when_it_stops_turning(float away, bool turning, bool creaks)
    {
        var (engine, _, climber, _) = Climb(recordedBest: 0f);
        climber.Transform.Position = new Vec3(0f, 1f, 0f);
        // More walls within earshot than a query of everything near keeps.
        for (int i = 0; i < 40; i++)
        {
            SceneObject wall = engine.CreateObject("Wall " + i);
            // The walls stand at x -10 to 9.5 in steps of 0.5, on the other side of the listener
            // from the plank. Those from x -5 to 5, 21 of them, are nearer than a plank 6 away, so
            // a search that fills up with the nearest colliders would miss it.
            wall.Transform.Position = new Vec3(-10f + i * 0.5f, 1f, 3f);
            wall.AddComponent<BoxCollider>().Size = new Vec3(0.2f, 2f, 0.2f);
        }
        SceneObject plank = engine.CreateObject("Turning Plank");
        plank.Transform.Position = new Vec3(0f, 1f, -away);
        plank.AddComponent<BoxCollider>().Size = new Vec3(3f, 0.2f, 0.6f);
        Tarvo.Helper.Rotator rotator = plank.AddComponent<Tarvo.Helper.Rotator>();
        // Reflection can set the property even where its setter is not public, and nameof makes a
        // rename fail at compile time.
        typeof(Tarvo.Helper.Rotator).GetProperty(nameof(Tarvo.Helper.Rotator.Speed))!.SetValue(rotator, 30f);
        // The speed stays 30 in each row, so the still plank differs only in its disabled rotator.
        rotator.Enabled = turning;
        PlankCreaks sounds = engine.CreateObject("Creaks").AddComponent<PlankCreaks>();
        sounds.Listener = climber.Transform;

        // Ten seconds, within which a plank in earshot has to creak at least once.
        engine.RunFrames(600, Frame);
        Assert.Equal(creaks, sounds.Creaks > 0);
        if (!creaks) return;
        // Once the plank is gone, the creaks stop with it.
        int heard = sounds.Creaks;
        engine.Destroy(plank);
        // The same ten seconds that gave at least one creak before must now add none.
        engine.RunFrames(600, Frame);
        Assert.Equal(heard, sounds.Creaks);
    }
}
