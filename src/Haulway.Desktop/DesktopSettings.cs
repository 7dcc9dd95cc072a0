namespace Haulway.Desktop;

/// <summary>Build settings the desktop host reads (haulway.settings or --setting key=value).</summary>
internal static class DesktopSettings
{
    /// <summary>
    /// 1 asks for 4x multisampling; 0 (default) draws without. On software GL it costs about as much as the
    /// whole map, and the flat-coloured, untextured world shows little of the aliasing it would hide.
    /// </summary>
    public const string Msaa = "desktop.msaa";

    /// <summary>
    /// 1 (default) shows frames in which nothing in the 3D view changed from a kept picture; 0 draws every
    /// frame in full (for comparing the two, and for measuring).
    /// </summary>
    public const string KeepStillFrames = "desktop.keep_still";

    /// <summary>
    /// 1 draws every fifth 3D frame that was drawn in part (only some renderers changed under a still camera)
    /// whole as well and compares the two pictures; the count of differing pixels is logged at exit. For tests.
    /// </summary>
    public const string CheckPatch = "desktop.check_patch";

    /// <summary>
    /// 1 (default) keeps the UI items that have not changed lately in a picture, put over each frame as
    /// one textured quad; 0 draws every item each frame (for comparing the two, and for measuring);
    /// "alternate" switches between kept, live and no UI every 120 frames and logs the CPU time a frame of
    /// each, so the three are measured under the same load.
    /// </summary>
    public const string KeepUi = "desktop.keep_ui";

    public const string KeepUiAlternate = "alternate";

    /// <summary>
    /// 1 (default) uploads flat-shaded meshes with their corners shared between faces, drawn by a program
    /// that takes each triangle's light and colour from one corner (about half the vertex work); 0 uploads
    /// every mesh as made (for comparing the two, and for measuring).
    /// </summary>
    public const string SharedCorners = "desktop.shared_corners";

    /// <summary>
    /// 1 (default) draws only the runs of a big mesh's triangles that may show; 0 draws every visible mesh
    /// whole (for comparing the two, and for measuring).
    /// </summary>
    public const string CullRuns = "desktop.cull_runs";

    /// <summary>
    /// "auto" (default) runs the next frame's update after the frame is handed to the driver and before its
    /// buffer swap only while frames do not fit their period (then a software rasteriser finishes the picture
    /// while the update runs, and more frames come); with time to spare each update runs at the start of its
    /// own frame, where input reaches the picture soonest. 1 always runs it ahead, 0 never (for comparing, and
    /// for measuring); "alternate" switches between the two every 120 frames and logs the median frame cost
    /// of each, so both are measured under the same load.
    /// </summary>
    public const string UpdateAhead = "desktop.update_ahead";

    public const string UpdateAheadAlternate = "alternate";

    public const string UpdateAheadAuto = "auto";

    /// <summary>
    /// 1 draws frames one after the other as fast as they come, without the frame-rate target's wait or
    /// vertical sync, whatever the game chose (for measuring what a frame costs against frames a second).
    /// </summary>
    public const string Unpaced = "desktop.unpaced";
}
