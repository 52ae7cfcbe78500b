/*
 * Puts the tower's music, wind, plank creaks, menu sounds and footsteps on a single "soundscape"
 * object, one component for each. Fixed settings are written at once, while references to the
 * player, the height meter and the finish panel go through Later and are found by id, so those ids
 * must exist in the finished scene.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Audio;
using Tarvo.Game.Flow;
using Tarvo.Game.Soundscape;
using Tarvo.Game.Soundscape.Design;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The climb's music, the wind that grows with height, the turning planks' creaks, the menus' sounds and the footsteps.</summary>
public static class TowerSoundscape
{
    public static void Add(SceneBuilder b)
    {
        var soundscape = b.Add("soundscape", "Soundscape");
        var music = b.Component<MusicPlayer>(soundscape);
        MusicPlayerDesign.Piece(music, MusicPiece.Climb);
        MusicPlayerDesign.Volume(music, 0.55f);
        b.Later(() =>
        {
            MusicPlayerDesign.Height(music, b.Get<HeightMeter>("heightmeter"));
            MusicPlayerDesign.Finish(music, b.Get<FinishPanel>("finish"));
        });
        // These heights are plain numbers and do not follow the section count, unlike the wind's
        // top height below.
        MusicPlayerDesign.LayerHeights(music, [30, 110, 220]);
        MusicPlayerDesign.LayerFade(music, 25);
        MusicPlayerDesign.StingAbove(music, 10);
        var wind = b.Component<WindAmbience>(soundscape);
        b.Later(() => WindAmbienceDesign.Target(wind, b["player"].Transform));
        WindAmbienceDesign.FootHeight(wind, 0);
        // Worked out from the tower's own constants, so the wind's range grows with the number of
        // sections.
        WindAmbienceDesign.TopHeight(wind, Section.BandHeight * TowerDesign.SectionCount);
        WindAmbienceDesign.FootVolume(wind, 0.05f);
        WindAmbienceDesign.TopVolume(wind, 0.75f);
        var creaks = b.Component<PlankCreaks>(soundscape);
        b.Later(() => PlankCreaksDesign.Listener(creaks, b["player"].Transform));
        PlankCreaksDesign.Range(creaks, 14);
        PlankCreaksDesign.MinGap(creaks, 1.6f);
        PlankCreaksDesign.MaxGap(creaks, 3.4f);
        PlankCreaksDesign.Volume(creaks, 0.55f);
        // The values come from TitleScene, so a change there reaches the tower's menus too.
        TitleScene.MenuSoundsSettings(b.Component<MenuSounds>(soundscape));
        // Steps that sound of what they are on: stone, the planks' wood, the rails' and beams' metal.
        var steps = b.Component<SurfaceFootsteps>(soundscape);
        // Both lookups use the player's id: the motor and the audio source sit on the same object.
        b.Later(() =>
        {
            SurfaceFootstepsDesign.Character(steps, b.Get<LocomotionMotor>("player"));
            SurfaceFootstepsDesign.Steps(steps, b.Get<AudioSource>("player"));
        });
        SurfaceFootstepsDesign.Interval(steps, 0.15f);
    }
}
