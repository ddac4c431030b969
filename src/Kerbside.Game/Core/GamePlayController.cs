using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Ads;
using Kerbside.Game.Menus;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Core;

/// <summary>
/// Runs one visit of the gameplay scene: reads the stored choices, keeps the chosen car and level (or the free-roam
/// content) and is the hub the missions, the timer and the screen buttons call into.
/// </summary>
public sealed class GamePlayController : Component
{
    public static GamePlayController? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<GamePlayController> _instance = new();

    public LevelInfo[] levelsInfo = Array.Empty<LevelInfo>();
    public SceneObject[] cars = Array.Empty<SceneObject>();
    public SceneObject? freeMode;
    public SceneObject? careerMode;
    public Transform? vehiclePos;
    public TimeOfDaySky? skyManager;
    public SceneObject? gameCompleteScreen;
    public SceneObject? gameFailScreen;
    public SceneObject? gamePauseScreen;
    public SceneObject? timeUpScreen;
    public SceneObject? objectiveScreen;
    public SceneObject? checkpointSlot;
    public SceneObject? TimeSlot;
    public Timer? timer;
    public TextLabel? LevelObjectiveText;
    public TextLabel? coinsText;
    public TextLabel? speedText;
    public TextLabel? checkpointsText;
    public SceneObject? selectedCar;
    public LevelInfo? selectedLevelInfo;
    public int checkpointsPassed;
    public int levelNo;
    public bool isFreeMode;
    public int carNo;
    public SceneObject? arrow;

    /// <summary>Store keys that mark each car of <see cref="cars"/> as owned (1); the first car is always owned.</summary>
    public string[] carOwnedKeys = Array.Empty<string>();
    /// <summary>The completion screen's reward line, written with what this visit paid.</summary>
    public TextLabel? completeRewardText;
    /// <summary>Coins the level's own rewards paid in this visit (the chain, the delivery, the completion).</summary>
    public int levelCoinsPaid;
    /// <summary>In free roam, what a hazard or the clock ends instead of the visit: the running job (set by the jobs).</summary>
    public Action<string>? freeRoamJobFailed;
    /// <summary>Checkpoints of the running free-roam job, for its counter.</summary>
    public int freeModeTotalCheckPoints = 17;

    // One visit has one ending: the first of completed, failed and time-up wins.
    private enum Ending { None, Completing, Completed, Failed, TimeUp }
    private Ending _ending;
    private VehicleController? _selectedController;

    public bool IsCompleted => _ending == Ending.Completed;
    /// <summary>The visit has ended or is on its way to completion; no other ending can come.</summary>
    public bool HasEnded => _ending != Ending.None;
    /// <summary>The visit ended in failure or time-up.</summary>
    public bool IsLost => _ending is Ending.Failed or Ending.TimeUp;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnFirstFrame()
    {
        LoadingManager.Instance?.HideLoading();

        carNo = Prefs.GetInt(GameConstants.SelectedVehicle, 0);
        if (carNo < 0 || carNo >= cars.Length)
        {
            Log.Error($"Stored vehicle {carNo} is not one of the {cars.Length} cars; driving car 0.");
            carNo = 0;
        }
        else if (!IsOwned(carNo))
        {
            int owned = 0;
            for (int i = 0; i < cars.Length; i++) if (IsOwned(i)) { owned = i; break; }
            Log.Error($"Stored vehicle {carNo} is not owned; driving car {owned}.");
            carNo = owned;
        }

        int mode = Prefs.GetInt(GameConstants.SelectedMode, 0);
        if (skyManager != null) skyManager.Hour = mode == 0 ? 13f : 20f;

        if (Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0)
        {
            levelNo = Prefs.GetInt(GameConstants.SelectedLevel, 0);
            if (levelNo < 0 || levelNo >= levelsInfo.Length)
            {
                Log.Error($"Stored level {levelNo} is not one of the {levelsInfo.Length} levels; playing level 0.");
                levelNo = 0;
            }
            careerMode?.SetActive(true);
            freeMode?.Destroy();
            initLevels();
            initObjective();
        }
        else
        {
            isFreeMode = true;
            freeMode?.SetActive(true);
            careerMode?.Destroy();
            initCar();
            arrow = Runtime.Find("CarArrow");
            arrow?.SetActive(false);
            TimeSlot?.SetActive(false);
            checkpointSlot?.SetActive(false);
        }

        checkpointsPassed = 0;
        UpdateUI();
        Progress.RunClock.Instance?.Begin(selectedCar, isFreeMode ? null : Progress.BestTimes.LevelKey(levelNo), carNo, () => HasEnded);
    }

    protected override void OnFrame()
    {
        if (speedText == null) return;
        if (_selectedController == null || _selectedController.IsDestroyed)
            _selectedController = selectedCar?.GetComponent<VehicleController>();
        float kmh = _selectedController?.SpeedKmh ?? 0f;
        speedText.Text = SpeedText(kmh);
    }

    // The speed as shown, one string per tenth of a km/h, all made once: formatting it anew every frame (or the
    // first time each speed comes up while driving) would allocate during play.
    private const int MinCachedKmh = -100, MaxCachedKmh = 400;
    private static readonly string[] SpeedTexts = BuildSpeedTexts();

    private static string[] BuildSpeedTexts()
    {
        var texts = new string[(MaxCachedKmh - MinCachedKmh) * 10 + 1];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = ((i + MinCachedKmh * 10) / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
        return texts;
    }

    private static string SpeedText(float kmh)
    {
        double tenths = Math.Round(kmh * 10.0, MidpointRounding.AwayFromZero);
        if (!(tenths >= MinCachedKmh * 10 && tenths <= MaxCachedKmh * 10)) return kmh.ToString("0.0", CultureInfo.InvariantCulture);
        return SpeedTexts[(int)tenths - MinCachedKmh * 10];
    }

    private bool IsOwned(int car) =>
        car == 0 || car >= carOwnedKeys.Length || Prefs.GetInt(carOwnedKeys[car], 0) == 1;

    public void initCar() => PlaceCar(vehiclePos);

    private void PlaceCar(Transform? pose)
    {
        for (int i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            if (car == null) continue;
            if (i == carNo)
            {
                if (pose != null) car.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
                car.SetActive(true);
                selectedCar = car;
            }
            else car.Destroy();
        }
        _selectedController = selectedCar?.GetComponent<VehicleController>();
    }

    public void initLevels()
    {
        for (int i = 0; i < levelsInfo.Length; i++)
        {
            var info = levelsInfo[i];
            if (i != levelNo)
            {
                info.LevelObject?.Destroy();
                continue;
            }
            info.LevelObject?.SetActive(true);
            selectedLevelInfo = info;
            if (info.isTimedLevel) timer?.StartTimer(info.levelTime);
            TimeSlot?.SetActive(info.isTimedLevel);
            if (info.isCheckpointLevel) updateCheckPointsText();
            checkpointSlot?.SetActive(info.isCheckpointLevel);
        }
        PlaceCar(selectedLevelInfo?.playerPos);
    }

    public void initObjective()
    {
        Timer.Instance?.PauseTimer();
        if (LevelObjectiveText != null) LevelObjectiveText.Text = selectedLevelInfo?.levelObjective ?? "";
        objectiveScreen?.SetActive(true);
    }

    public void hideObjective()
    {
        if (Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0 && selectedLevelInfo is { isTimedLevel: true })
            Timer.Instance?.ResumeTimer();
        objectiveScreen?.SetActive(false);
    }

    public void setObjective()
    {
        Timer.Instance?.PauseTimer();
        objectiveScreen?.SetActive(true);
    }

    public void UpdateUI()
    {
        if (coinsText != null) coinsText.Text = Prefs.GetInt(GameConstants.TotalCoins, 0).ToString(CultureInfo.InvariantCulture);
    }

    public void updateCheckPointsText()
    {
        if (checkpointsText != null) checkpointsText.Text = checkpointsPassed + " / " + (selectedLevelInfo?.totalCheckPoints ?? 0);
    }

    public void updateFreeModeCheckPointsText()
    {
        if (checkpointsText != null) checkpointsText.Text = checkpointsPassed + " / " + freeModeTotalCheckPoints;
    }

    /// <summary>
    /// The level's goal is reached (the last checkpoint, the catch): the countdown stops here, so no time-up can
    /// follow, and nothing else can end the visit. False if the visit already ended otherwise.
    /// </summary>
    public bool ClaimCompletion()
    {
        if (_ending is Ending.Completing or Ending.Completed) return true;
        if (_ending != Ending.None) return false;
        _ending = Ending.Completing;
        Timer.Instance?.PauseTimer();
        return true;
    }

    /// <summary>Pays a level reward and counts it for the completion screen.</summary>
    public int PayLevelReward(int amount)
    {
        int paid = Content.CoinBank.Add(Prefs, amount);
        levelCoinsPaid += paid;
        UpdateUI();
        return paid;
    }

    public void gameCompleted()
    {
        if (!ClaimCompletion() || _ending == Ending.Completed)
        {
            Log.Info("This visit has already ended; the completion changes nothing.");
            return;
        }
        _ending = Ending.Completed;
        // 0 means the level choice has never been shown; it opens level 1 all the same, so that is one level open.
        int unlocked = Math.Max(1, Prefs.GetInt(GameConstants.UnlockedLevels, 0));
        if (levelNo == unlocked - 1) Prefs.SetInt(GameConstants.UnlockedLevels, unlocked + 1);
        PayLevelReward(500);
        if (completeRewardText != null)
            completeRewardText.Text = "+" + levelCoinsPaid.ToString("N0", CultureInfo.InvariantCulture) + " Coins";
        Progress.RunRecords.Instance?.LevelCompleted(levelNo, selectedLevelInfo?.StarTimes ?? default);
        SoundAndMusicController.Instance?.PlayMissionCompleteSound();
        ReleaseCar();
        gameCompleteScreen?.SetActive(true);
        Timer.Instance?.PauseTimer();
        AdsHandler.Instance?.AdmobThenQuova();
    }

    public void gamePaused()
    {
        gamePauseScreen?.SetActive(true);
        Timer.Instance?.PauseTimer();
    }

    public void gameFailed()
    {
        if (isFreeMode)
        {
            // Free roam has no level to lose: a hazard ends the running job, if any, and costs nothing else.
            freeRoamJobFailed?.Invoke("You hit a hazard.");
            return;
        }
        if (HasEnded) return;
        _ending = Ending.Failed;
        ReleaseCar();
        gameFailScreen?.SetActive(true);
        AdsHandler.Instance?.AdmobThenQuova();
        Timer.Instance?.PauseTimer();
        AdsHandler.Instance?.AdmobThenQuova();
    }

    public void TimesUp()
    {
        if (isFreeMode)
        {
            freeRoamJobFailed?.Invoke("Time's up!");
            return;
        }
        if (HasEnded) return;
        _ending = Ending.TimeUp;
        ReleaseCar();
        timeUpScreen?.SetActive(true);
        Timer.Instance?.PauseTimer();
        AdsHandler.Instance?.AdmobThenQuova();
    }

    // The run is over: the player's controls no longer reach the car, which brakes to a stop under the screen.
    private void ReleaseCar()
    {
        var vc = selectedCar?.GetComponent<VehicleController>();
        if (vc != null) vc.holdBrakes = true;
    }
}
