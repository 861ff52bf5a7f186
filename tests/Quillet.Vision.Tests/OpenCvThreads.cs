using System.Runtime.CompilerServices;
using OpenCvSharp;

namespace Quillet.Vision.Tests;

internal static class OpenCvThreads
{
    /// <summary>
    /// One OpenCV thread, as the recogniser runs in the reader, set once before any test starts rather
    /// than by a fixture while other tests already run OpenCV work on the thread pool.
    /// </summary>
    [ModuleInitializer]
    internal static void UseOne() => Cv2.SetNumThreads(1);
}
