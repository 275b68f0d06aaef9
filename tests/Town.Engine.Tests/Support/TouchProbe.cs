namespace Town.Engine.Tests;

/// <summary>Counts how often the first touch is seen just begun, in Update and in FixedUpdate.</summary>
public sealed class TouchProbe : Behaviour
{
    public int BeganInUpdate;
    public int BeganInFixed;
    public List<TouchPhase> UpdatePhases = new();

    protected override void Update()
    {
        if (Input.TouchCount > 0)
        {
            UpdatePhases.Add(Input.GetTouch(0).Phase);
            if (Input.GetTouch(0).Phase == TouchPhase.Began) BeganInUpdate++;
        }
    }

    protected override void FixedUpdate()
    {
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) BeganInFixed++;
    }
}
