// The window tests are reported as skipped, with what they need, where there is no display.
[assembly: Xunit.TestFramework("Apogee.Testing.SkippingTestFramework", "Apogee.Testing")]
