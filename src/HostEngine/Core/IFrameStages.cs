namespace HostEngine.Core;

/// <summary>
/// The stages of a frame that belong to other rooms (input, the main thread's queue and timers,
/// tweens, routines, drawing, scene loads, the preference save). The frame loop calls them in its
/// own order and knows them only by this seam; the engine, which holds those rooms, supplies them.
/// </summary>
internal interface IFrameStages
{
    void SampleInput();

    void PumpMainThread();

    void FireTimers();

    void UpdateTweens();

    void ResumeRoutines(bool endOfFrame);

    void Draw();

    void ProcessSceneLoads();

    void SavePreferences();
}
