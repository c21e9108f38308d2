using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class DemoScene
{
    public static void Build(List<GameObject> roots)
    {
        var cam = new GameObject("Main Camera");
        cam.transform.localPosition = new System.Numerics.Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioSource>();
        roots.Add(cam);
    }
}
