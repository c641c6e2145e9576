/*
 * Checks calls scheduled by method name on a component, and the clock that times them. The tests
 * advance a host by frames of 1/60 s and read the recorder's marks or the logged errors. Where
 * marks are read, the log is first cleared of those left by the scene load.
 */
namespace Stage.Tests;

public class InvokeAndTimeTests
{
    [Fact]
    public void Invoke_by_name_runs_after_the_delay_and_is_dropped_with_its_host()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: R\n  components: [{type: Recorder, Label: R}]\n- name: Q\n  components: [{type: Recorder, Label: Q}]");
        var r = host.Engine.Find("R")!.GetComponent<Recorder>()!;
        var q = host.Engine.Find("Q")!.GetComponent<Recorder>()!;
        host.LogCapture.Clear();

        r.Invoke(nameof(Recorder.Ping), 0.5f);
        q.Invoke(nameof(Recorder.Ping), 0.5f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        // Deactivating R leaves its pending call in place, while destroying Q drops the call,
        // though both were scheduled alike.
        r.SceneObject.SetActive(false);
        EngineObject.Destroy(q.SceneObject);
        // The 0.5 s delay is 30 frames, so 29 must leave Ping uncalled and one more must run it.
        host.Step(29);
        Assert.DoesNotContain("R.Ping", host.Marks());
        host.Step(1);

        Assert.Single(host.Marks(), m => m == "R.Ping");
        Assert.DoesNotContain("Q.Ping", host.Marks());
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void Repeating_invoke_and_cancel()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: R\n  components: [{type: Recorder, Label: R}]");
        var r = host.Engine.Find("R")!.GetComponent<Recorder>()!;
        host.LogCapture.Clear();

        r.InvokeRepeating(nameof(Recorder.Ping), 0.1f, 0.25f);
        host.Advance(1.0);
        // Calls fall due at 0.1, 0.35, 0.6 and 0.85 s; a fifth would come at 1.1 s, past the
        // second advanced.
        Assert.Equal(4, host.Marks().Count(m => m == "R.Ping"));
        r.CancelInvoke(nameof(Recorder.Ping));
        host.Advance(1.0);
        Assert.Equal(4, host.Marks().Count(m => m == "R.Ping"));
    }

    [Fact]
    public void Invoking_a_missing_method_is_an_error()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: R\n  components: [{type: Recorder, Label: R}]");
        host.Engine.Find("R")!.GetComponent<Recorder>()!.Invoke("DisableLoader", 1f);

        Assert.Equal(["Trying to Invoke method: Recorder.DisableLoader couldn't be called."], host.Errors());
    }

    [Fact]
    public void Clock_advances_scaled_and_unscaled_time()
    {
        using var host = Hosts.Create();
        var time = host.Engine.Time;
        host.Step(30);
        time.TimeScale = 0.5f;
        host.Step(30);
        // A 10 s step is cut to MaximumDeltaTime and counts as one frame. Scaled time gains half
        // of it, on top of 0.5 s at full scale and 0.25 s at half.
        host.Engine.Step(10.0);

        Assert.Equal(61, time.FrameCount);
        Assert.Equal(0.5 + 0.25 + (time.MaximumDeltaTime * 0.5), time.Time, 6);
        Assert.Equal(1.0 + time.MaximumDeltaTime, time.UnscaledTime, 6);
        Assert.Equal((float)(time.MaximumDeltaTime * 0.5), time.DeltaTime, 6);
        Assert.Equal((float)time.MaximumDeltaTime, time.UnscaledDeltaTime, 6);
    }
}
