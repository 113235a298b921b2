using System.Collections;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scheduling;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Progress;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the scene wires these fields and binds these operations to its buttons.

/// <summary>A level's result: the latch, stars and cash, the overlays, and where the player goes next.</summary>
public partial class canvas_handler
{
    /// <summary>Cash of one, two and three stars.</summary>
    public const int OneStarCash = 100, TwoStarCash = 200, ThreeStarCash = 300;

    /// <summary>Result latch: false while the level is undecided.</summary>
    public bool fail;

    /// <summary>
    /// True from the moment the level is lost (the countdown at zero, a "Parking" obstacle hit) until
    /// its result shows: a bay held to the end or a finish in those seconds wins nothing.
    /// </summary>
    public bool LossPending { get; private set; }

    /// <summary>The level is lost; its result follows after the usual pause.</summary>
    public void MarkLossPending() => LossPending = true;

    /// <summary>True when the latched result of the level on now is a win (false while undecided and after a loss).</summary>
    public bool LevelWon { get; private set; }

    /// <summary>
    /// True from the truck reaching a finish zone until the next level: the win follows after the usual
    /// pause, and a truck rolling on off the goal into the sea in those seconds does not lose it.
    /// </summary>
    public bool FinishPending { get; private set; }

    /// <summary>The truck is in a finish zone; the win follows after the usual pause.</summary>
    public void MarkFinishPending() => FinishPending = true;

    /// <summary>Stars the latched win earned (1 to 3); 0 while undecided and after a loss.</summary>
    public int StarsEarned { get; private set; }

    /// <summary>The level-complete overlay.</summary>
    public GameObject? levelComplete;

    /// <summary>The level-failed overlay.</summary>
    public GameObject? levelFailObject;

    /// <summary>The three stars of the level-complete overlay.</summary>
    public GameObject?[] Stars = [];

    /// <summary>Shown during an advert pause.</summary>
    public GameObject? loading_advert_panel;

    public AudioClip? winSound;

    public AudioClip? failSound;

    /// <summary>The message after a crash into a barrier.</summary>
    public GameObject? barriersText;

    /// <summary>Shown for two seconds after a jump zone.</summary>
    public GameObject? JUMP;

    public GameObject? animatedWood;

    public GameObject? animContainer;

    public GameObject? doorAnim;

    public GameObject? animContainer2;

    /// <summary>The radial progress display of the parking check.</summary>
    public GameObject? Radials;

    /// <summary>The lever of the gear-shift control of parking mode.</summary>
    public Scrollbar? gearSlider;

    /// <summary>A win: stars and cash, the win sound, and the level-complete overlay (after an advert pause when one is ready). Once per level.</summary>
    public void CallComplete()
    {
        if (fail || LossPending)
            return;
        stars();
        LevelWon = true;
        foreach (var observer in RunObservers)
            observer.RunDecided(true, timeOfGamePlay);
        PlayOnCamera(winSound);
        Log.Info("complete");
        if (InterstitialReady)
            StartCoroutine(wait_advertComplete());
        else
            Show(levelComplete);
        fail = true;
    }

    /// <summary>A loss: the level-failed overlay (after an advert pause when one is ready). Once per level.</summary>
    public void CallFail()
    {
        if (fail)
            return;
        Log.Info("Fail");
        foreach (var observer in RunObservers)
            observer.RunDecided(false, timeOfGamePlay);
        if (InterstitialReady)
            StartCoroutine(wait_advert_fail());
        else
            Show(levelFailObject);
        fail = true;
    }

    /// <summary>One to three stars by the seconds left, and their cash.</summary>
    public void stars()
    {
        var t = timeOfGamePlay;
        Show(At(Stars, 0));
        int cash;
        if (t >= LevelRules.ThreeStarSeconds)
        {
            Show(At(Stars, 1));
            Show(At(Stars, 2));
            cash = ThreeStarCash;
            StarsEarned = 3;
            if (t <= 50)
                Log.Info("this sissi");
        }
        else if (t >= LevelRules.TwoStarSeconds)
        {
            Show(At(Stars, 1));
            Hide(At(Stars, 2));
            cash = TwoStarCash;
            StarsEarned = 2;
            Log.Info("or sissi");
        }
        else
        {
            Hide(At(Stars, 1));
            Hide(At(Stars, 2));
            cash = OneStarCash;
            StarsEarned = 1;
        }
        preferences.Add(ProgressKeys.Cash, cash);
        KeepBestStars(StarsEarned);
    }

    /// <summary>The level's best stars, kept for the level screens' grid: a slower win never lowers them.</summary>
    private void KeepBestStars(int won)
    {
        var key = preferences.IsSet(ProgressKeys.ImpossibleMode) ? ProgressKeys.StarsOf(ProgressKeys.ImpossibleStars, CurrentLevelsnew)
            : preferences.IsSet(ProgressKeys.ParkingMode) ? ProgressKeys.StarsOf(ProgressKeys.ParkingStars, CurrentParking)
            : ProgressKeys.StarsOf(ProgressKeys.LevelsStars, CurrentLevels);
        if (won > preferences.Read(key))
            preferences.Write(key, won);
    }

    /// <summary>Unlocks the next level of level mode.</summary>
    public void OnLevelComplete() => Unlock(ProgressKeys.UnlockedLevels, CurrentLevels, LevelsController.LevelCount);

    /// <summary>Unlocks the next level of impossible mode.</summary>
    public void OnLevelCompleteNew() => Unlock(ProgressKeys.UnlockedImpossibleLevels, CurrentLevelsnew, ImpossibleController.LevelCount);

    /// <summary>Unlocks the next level of parking mode.</summary>
    public void OnLevelCompleteParkings() => Unlock(ProgressKeys.UnlockedParkingLevels, CurrentParking, ParkingLevelsLocking.LevelCount);

    /// <summary>Sets up the next level of the mode in this scene (the last level again at the end of a mode).</summary>
    public void NextFunc()
    {
        if (timerText is not null)
            timerText.Color = new Color(1f, 1f, 1f, 1f);
        Log.Info("asad");
        if (preferences.IsSet(ProgressKeys.ImpossibleMode))
        {
            if (CurrentLevelsnew < ImpossibleController.LevelCount)
            {
                CurrentLevelsnew++;
                preferences.Write(ProgressKeys.ImpossibleLevel, CurrentLevelsnew);
                preferences.Flush();
            }
            LevelObjectsFor(ImpossibleController.instance?.LevelObjects, CurrentLevelsnew);
            ReadyNextLevel();
            imPlay();
        }
        else if (preferences.IsSet(ProgressKeys.ParkingMode))
        {
            var advanced = false;
            if (CurrentParking < ParkingLevelsLocking.LevelCount)
            {
                CurrentParking++;
                preferences.Write(ProgressKeys.ParkingLevel, CurrentParking);
                preferences.Flush();
                advanced = true;
            }
            LevelObjectsFor(ParkingLevelsLocking.instance?.LevelObjects, CurrentParking);
            ReadyNextLevel();
            ResetRadial();
            PlayParking();
            if (advanced && gearSlider is not null)
                gearSlider.Value = 0.29f;
        }
        else
        {
            if (CurrentLevels < LevelsController.LevelCount)
            {
                CurrentLevels++;
                preferences.Write(ProgressKeys.Level, CurrentLevels);
                preferences.Flush();
            }
            LevelObjectsFor(LevelsController.instance?.LevelObjects, CurrentLevels);
            ReadyNextLevel();
            PlayS();
        }
        LoadInterstitial();
    }

    /// <summary>Plays the level again from the start (the gameplay scene loads afresh).</summary>
    public void Restart() => Runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);

    /// <summary>Back to the menu, at normal speed.</summary>
    public void Home()
    {
        Clock.TimeScale = 1f;
        Runtime.Scenes.LoadScene(SceneNames.MainMenuIndex);
    }

    /// <summary>Does nothing; kept for the scene's buttons.</summary>
    public void levelFail()
    {
    }

    public void show_admob() => StartCoroutine(wait_advert());

    public void show_admobs() => StartCoroutine(wait_adverts());

    public void show_admobComplete() => StartCoroutine(wait_advertComplete());

    public void show_admob_fail() => StartCoroutine(wait_advert_fail());

    /// <summary>The advert pause: panel, interstitial, panel gone; the next adverts asked for three seconds later.</summary>
    public IEnumerator wait_advert()
    {
        Show(loading_advert_panel);
        yield return new WaitForSeconds(1f);
        AdmobManager.instance?.ShowInterstitial();
        yield return new WaitForSeconds(1f);
        Hide(loading_advert_panel);
        yield return new WaitForSeconds(3f);
        LoadInterstitial();
    }

    /// <summary>The advert pause, then the gameplay scene afresh.</summary>
    public IEnumerator wait_adverts()
    {
        Show(loading_advert_panel);
        yield return new WaitForSeconds(1f);
        AdmobManager.instance?.ShowInterstitial();
        yield return new WaitForSeconds(1f);
        Runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);
    }

    /// <summary>The advert pause before the level-complete overlay.</summary>
    public IEnumerator wait_advertComplete()
    {
        Show(loading_advert_panel);
        yield return new WaitForSeconds(1f);
        AdmobManager.instance?.ShowInterstitial();
        yield return new WaitForSeconds(1f);
        Hide(loading_advert_panel);
        Show(levelComplete);
        yield return new WaitForSeconds(3f);
        LoadInterstitial();
    }

    /// <summary>The advert pause before the level-failed overlay.</summary>
    public IEnumerator wait_advert_fail()
    {
        Show(loading_advert_panel);
        yield return new WaitForSeconds(1f);
        AdmobManager.instance?.ShowInterstitial();
        yield return new WaitForSeconds(1f);
        Hide(loading_advert_panel);
        Show(levelFailObject);
        yield return new WaitForSeconds(3f);
        LoadInterstitial();
    }

    /// <summary>True once the parking dial reads "DONE": the bay has been held long enough.</summary>
    public static bool ParkingDialDone => Radial.instance?.textIndicator?.GetComponent<Label>() is { Text: Radial.DoneText };

    /// <summary>The parking dial starts again: its count back to zero, its ring at the start, its label at "100%".</summary>
    private static void ResetRadial()
    {
        if (Radial.instance is not { } dial)
            return;
        dial.currentAmount = 0f;
        if (dial.loadingBar?.GetComponent<Image>() is { } bar)
            bar.FillAmount = 0.06f;
        if (dial.textIndicator?.GetComponent<Label>() is { } label)
            label.Text = "100%";
    }

    private void Unlock(IntKey unlocked, int level, int cap)
    {
        preferences.Flush();
        var open = preferences.Read(unlocked);
        if (open < level + 1 && open < cap)
        {
            preferences.Write(unlocked, level + 1);
            preferences.Flush();
        }
    }

    private void ReadyNextLevel()
    {
        Show(LoadingPanel);
        fail = false;
        LossPending = false;
        FinishPending = false;
        LevelWon = false;
        StarsEarned = 0;
        Hide(levelComplete);
    }

    /// <summary>
    /// Shows the level object of <paramref name="level"/> and hides the others. The level shown starts
    /// afresh even when it is the one just played (NEXT at the end of a mode): it is hidden first, which
    /// stops its checkpoint counts, and put back as built (pickups back, props at rest), so nothing of
    /// the run before reaches the new truck.
    /// </summary>
    private static void LevelObjectsFor(GameObject?[]? objects, int level)
    {
        if (objects is null)
            return;
        for (var i = 0; i < objects.Length; i++)
            objects[i]?.SetActive(false);
        if ((uint)(level - 1) < (uint)objects.Length && objects[level - 1] is { } shown)
        {
            shown.GetComponent<LevelObject>()?.Rewind();
            shown.SetActive(true);
        }
    }

    /// <summary>A one-shot at full volume on the driving camera's audio source.</summary>
    private void PlayOnCamera(AudioClip? clip)
    {
        if (clip is not null && MainCamera?.GetComponent<AudioSource>() is { } cameraSource)
            cameraSource.PlayOneShot(clip, 1f);
    }

    private void ClickSound() => PlayOnCamera(btn_click);
}
#pragma warning restore IDE1006
